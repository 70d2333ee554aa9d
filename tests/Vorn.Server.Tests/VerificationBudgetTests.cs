using System.Net;
using Vorn.Server.Verify;

namespace Vorn.Server.Tests;

/// <summary>Which addresses share one replay budget: an IPv4 address alone (also when it comes mapped into IPv6), an
/// IPv6 address with the rest of its /64.</summary>
public sealed class VerificationBudgetTests
{
    [Theory]
    [InlineData("203.0.113.7", "::ffff:203.0.113.7", true)]
    [InlineData("203.0.113.7", "203.0.113.8", false)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    public void Addresses_share_a_budget_by_the_block_one_place_holds(string one, string other, bool shared) =>
        Assert.Equal(shared, VerificationBudget.Key(IPAddress.Parse(one)) == VerificationBudget.Key(IPAddress.Parse(other)));
}
