/*
 * Checks that Utf8Cache returns zero-terminated UTF-8, keyed by string object, and drops what it
 * holds when a new string meets a full cache.
 */
using System.Text;
using Vorn.Platform;

namespace Vorn.Tests.Platform;

public sealed class Utf8CacheTests
{
    [Theory]
    [InlineData("Score 12")]
    [InlineData("✓ ← →")]
    [InlineData("")]
    public void Bytes_are_the_text_in_UTF8_ending_in_a_zero_and_made_once_per_string(string text)
    {
        var cache = new Utf8Cache();
        var bytes = cache.Get(text);
        // The empty string still yields one byte, the closing zero.
        Assert.Equal([.. Encoding.UTF8.GetBytes(text), 0], bytes);
        Assert.Same(bytes, cache.Get(text));
    }

    [Fact]
    public void Strings_are_told_apart_by_identity_and_the_cache_starts_again_when_full()
    {
        var cache = new Utf8Cache();
        // Built at run time, as equal literals would be one interned object.
        var first = new string('7', 2);
        var equal = new string('7', 2);
        Assert.NotSame(cache.Get(first), cache.Get(equal));

        for (var i = 0; cache.Count < Utf8Cache.Capacity; i++)
        {
            cache.Get(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // A hit on the full cache clears nothing; the next new string does, and is then the sole
        // entry.
        var kept = cache.Get(first);
        cache.Get("one more");
        Assert.Equal(1, cache.Count);
        Assert.NotSame(kept, cache.Get(first));
    }
}
