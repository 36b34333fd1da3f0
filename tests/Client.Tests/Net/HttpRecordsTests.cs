using System.Text;
using Client.Net;

namespace Client.Tests.Net;

public sealed class HttpRecordsTests
{
    private static HttpResponse Response(string? contentType, byte[] body)
    {
        var response = new HttpResponse { Body = body };
        if (contentType is not null)
            response.Headers["content-type"] = contentType;
        return response;
    }

    [Theory]
    [InlineData("text/plain; charset=utf-16; charset=utf-8", "utf-8")]
    [InlineData("text/plain; charset=utf-8; charset=utf-16", "utf-16")]
    [InlineData("text/plain; charset=utf-16; charset=no-such-set", "utf-16")]
    [InlineData("text/plain; CHARSET=\"utf-16\"", "utf-16")]
    [InlineData("text/plain; charset='utf-16BE'", "utf-16BE")]
    [InlineData("text/plain; charset=no-such-set", "utf-8")]
    [InlineData("text/plain", "utf-8")]
    [InlineData(null, "utf-8")]
    public void TextIsDecodedInTheLastKnownCharset(string? contentType, string expected)
    {
        const string Text = "Grüße, 你好";

        var decoded = Response(contentType, Encoding.GetEncoding(expected).GetBytes(Text)).DecodeText();

        Assert.Equal(Text, decoded);
    }

    [Fact]
    public void LeadingByteOrderMarksAreAllRemoved()
    {
        var body = Encoding.UTF8.GetBytes("\uFEFF\uFEFFok\uFEFF");

        Assert.Equal("ok\uFEFF", Response(null, body).DecodeText());
    }

    [Theory]
    [InlineData(400, "", true)]
    [InlineData(0, "Cannot connect to destination host", true)]
    [InlineData(399, "", false)]
    [InlineData(200, "", false)]
    public void FailureIsAnErrorTextOrAStatusAbove399(long status, string error, bool failure) =>
        Assert.Equal(failure, new HttpResponse { StatusCode = status, Error = error }.IsFailure);

    [Fact]
    public void NewResponseHasAnEmptyBodyAndCaseInsensitiveHeaders()
    {
        var response = new HttpResponse();
        response.Headers["X-Qor-Bytes"] = "1";

        Assert.Empty(response.Body);
        Assert.True(response.Headers.ContainsKey("x-qor-BYTES"));
        Assert.Equal("", response.Error);
        Assert.False(response.IsFailure);
    }

    [Fact]
    public void BaseUrlJoinsThePartsUnescaped()
    {
        Assert.Equal("http://example.test:80/a b", new HttpRequest("r", "example.test", "a b").BaseUrl);
        Assert.Equal("http://example.test:8080//lead", new HttpRequest("r", "example.test", 8080, "/lead").BaseUrl);
        Assert.Equal("https://example.test:443/x", new HttpRequest("r", "https", "example.test", 443, "x").BaseUrl);
    }

    [Theory]
    [InlineData(123456789d, "123456789")]
    [InlineData(-42d, "-42")]
    [InlineData(2147483648d, "2147483648")]
    [InlineData(1.5d, "1.5")]
    [InlineData(0.1d, "0.1")]
    [InlineData(3.14159265358979d, "3.141593")]
    [InlineData(1.25e-5d, "1.25E-05")]
    [InlineData(1e30d, "1E+30")]
    public void NumbersAreWrittenAsWholeDigitsOrTheFloatForm(double value, string text)
    {
        var request = new HttpRequest("r", "h", "p");

        request.addArgument("n", value);

        Assert.Equal("n=" + text, request.ArgumentText());
    }

    [Fact]
    public void ArgumentsKeepTheirOrderAndRefuseADuplicateKey()
    {
        var request = new HttpRequest("r", "h", "p");
        request.addArgument("z", "a&b=c");
        request.addArgument("a", 7);

        Assert.Throws<ArgumentException>(() => request.addArgument("z", "again"));
        Assert.Equal("z=a&b=c&a=7", request.ArgumentText());
        Assert.Equal(["z", "a"], request.arguments.Keys);
    }
}
