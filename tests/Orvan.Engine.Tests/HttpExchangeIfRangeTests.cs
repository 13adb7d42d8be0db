namespace Orvan.Engine.Tests;

/// <summary>The If-Range condition of a resumed range: only validators that can ever match are taken.</summary>
public sealed class HttpExchangeIfRangeTests
{
    [Theory]
    [InlineData("\"1dc5e\"", true)]
    [InlineData("Thu, 24 Dec 2026 10:00:00 GMT", true)]
    // A weak tag never matches a range condition, so the server would always send the whole body.
    [InlineData("W/\"1dc5e\"", false)]
    [InlineData("1dc5e", false)]
    [InlineData("", false)]
    public void If_range_takes_a_strong_entity_tag_or_a_date(string value, bool taken)
    {
        using var exchange = new HttpExchange("http://127.0.0.1:1/package.apk");
        if (taken)
        {
            exchange.IfRange = value;
            Assert.Equal(value, exchange.IfRange);
        }
        else
        {
            Assert.Throws<ArgumentException>(() => exchange.IfRange = value);
            Assert.Null(exchange.IfRange);
        }
    }

    [Theory]
    [InlineData("\"abc\"", "\"abc\"")]
    [InlineData("W/\"abc\"", "Thu, 01 Jan 2026 00:00:00 GMT")]
    [InlineData(null, "Thu, 01 Jan 2026 00:00:00 GMT")]
    public void A_head_answers_validator_is_its_strong_tag_else_its_date(string? etag, string expected)
    {
        var answer = new HeadAnswer(10, etag, new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        Assert.Equal(expected, answer.Validator);
        Assert.Null(new HeadAnswer(10, "W/\"abc\"", null).Validator);
    }
}
