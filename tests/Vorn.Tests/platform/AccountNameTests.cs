/*
 * Checks how a full name is taken from passwd-style lines, using a fixed table so the result does
 * not depend on the machine, and then that the running account's own name keeps the length limit
 * and holds no control characters.
 */
using Vorn.Platform;

namespace Vorn.Tests.Platform;

public sealed class AccountNameTests
{
    /// <summary>
    /// In bob's row the &amp; stands for the login with a capital, so "&amp; Builder" gives "Bob
    /// Builder". The blank row's first field is only a space, which counts as no name.
    /// </summary>
    private static readonly string[] Passwd =
    [
        "root:x:0:0:root:/root:/bin/bash",
        "zoe:x:1000:1000:Zoë Ångström-Lindqvist,,,:/home/zoe:/bin/bash",
        "lukasz:x:1001:1001:Łukasz Żółć,Room 4,555-1234:/home/lukasz:/bin/sh",
        "bob:x:1002:1002:& Builder:/home/bob:/bin/sh",
        "svc:x:999:999::/var/svc:/usr/sbin/nologin",
        "blank:x:998:998: , ,:/var/blank:/bin/sh",
        "broken line without fields",
    ];

    [Theory]
    [InlineData("zoe", "Zoë Ångström-Lindqvist")]
    [InlineData("lukasz", "Łukasz Żółć")]
    [InlineData("bob", "Bob Builder")]
    [InlineData("svc", null)]
    [InlineData("blank", null)]
    [InlineData("nobody", null)]
    [InlineData("broken line without fields", null)]
    public void The_full_name_is_the_first_field_of_the_accounts_comment(string login, string? expected) =>
        Assert.Equal(expected, AccountName.FullNameFrom(Passwd, login));

    [Fact]
    public void This_computers_account_has_a_name_of_printable_letters_that_fits_a_board_line()
    {
        var name = AccountName.Current();
        Assert.InRange(name.Length, 1, AccountName.MaxLength);
        Assert.DoesNotContain(name, char.IsControl);
    }
}
