/*
 * Checks how GameManager stores a coin balance: as decimal text in Base64, read back strictly.
 * Text that cannot be read gives zero and one reported error instead of an exception. The
 * ProfileWorld made for each test records those errors.
 */
using System.Text;
using BoardRally.Game.App;

namespace BoardRally.Game.Tests.Profile;

public sealed class CoinEncodingTests : IDisposable
{
    private readonly ProfileWorld w = new();

    public void Dispose() => w.Dispose();

    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData(1000L, "MTAwMA==")]
    [InlineData(0L, "MA==")]
    [InlineData(-1000L, "LTEwMDA=")]
    public void The_balance_is_the_base64_of_its_decimal_text(long coins, string encoded)
    {
        Assert.Equal(encoded, GameManager.ToBase64(coins));
    }

    /// <summary>
    /// Includes values on both sides of the 32-bit limits and the two ends of the 64-bit range.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(-1L)]
    [InlineData(2147483647L)]
    [InlineData(2147483648L)]
    [InlineData(-2147483649L)]
    [InlineData(9_000_000_000_000L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void Every_64_bit_balance_survives_the_encoding(long coins)
    {
        Assert.Equal(coins, GameManager.FromBase64(GameManager.ToBase64(coins)));
        // Zero is also the result of a failed read, so only the missing error shows that a stored
        // 0 was really understood.
        Assert.Empty(w.Analytics.Errors);
    }

    /// <summary>
    /// Some rows are valid Base64 around text that is no plain number: a leading space or a group
    /// separator must be refused, not skipped.
    /// </summary>
    public static TheoryData<string> BadTexts => new()
    {
        "",
        "not base64!",
        "MTAwMA", // Base64 with its padding cut off
        B64("abc"),
        B64("12.5"),
        B64(" 12"),
        B64("1,000"),
        B64("9223372036854775808"), // one past the largest balance
        Convert.ToBase64String(new byte[] { 0x31, 0xFF, 0x30 }), // not UTF-8
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Text_that_holds_no_64_bit_decimal_gives_zero_and_one_error(string data)
    {
        Assert.Equal(0L, GameManager.FromBase64(data));
        Assert.Equal(new[] { "game_manager_from_base_parse_error" }, w.Analytics.Errors);
    }
}
