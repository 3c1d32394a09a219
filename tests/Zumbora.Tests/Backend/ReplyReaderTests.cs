/*
 * Covers the two ways BackendReply reads a server reply, and the building of query addresses. The
 * flat way strips the JSON marks with Reduce and then cuts a value out of the remaining text with
 * GetDataValue, so it knows nothing of nesting or quoting. The JSON way parses the reply and reads
 * values by name. The two differ on booleans and commas, and the rows record those differences.
 */
using Xunit;
using Zumbora.Backend;

namespace Zumbora.Tests.Backend;

public class ReplyReaderTests
{
    /// <summary>
    /// Keys are passed with their colon because Reduce leaves text such as status:True,name:Asha. A
    /// missing key gives an empty string, not null.
    /// </summary>
    [Theory]
    // a value ends at its first comma, so a message with a comma loses its tail
    [InlineData("{\"message\":\"Done, thanks\",\"status\":\"True\"}", "message:", "Done")]
    [InlineData("{\"message\":\"Login Successfull\",\"status\":\"False\"}", "message:", "Login Successfull")]
    // the last value runs to the end of the text
    [InlineData("{\"status\":\"True\",\"name\":\"Asha\"}", "name:", "Asha")]
    // "name:" inside the earlier key "fullname" wins
    [InlineData("{\"fullname\":\"Asha Rao\",\"status\":\"True\",\"name\":\"Other\"}", "name:", "Asha Rao")]
    // a JSON boolean reads as the lower-case text, as the reply carries it
    [InlineData("{\"status\":true,\"message\":\"x\"}", "status:", "true")]
    // brackets go too: a value inside result_push reads the same
    [InlineData("{\"result_push\":[{\"status\":\"True\",\"coins\":150}]}", "coins:", "150")]
    [InlineData("{\"status\":\"True\"}", "missing:", "")]
    public void Flat_reader_cuts_at_the_first_key_and_the_next_comma(string reply, string key, string expected) =>
        Assert.Equal(expected, BackendReply.GetDataValue(BackendReply.Reduce(reply), key));

    [Fact]
    public void Statistics_reader_keeps_the_opening_bracket()
    {
        // StatsRemoved leaves the opening bracket in place but still drops the closing one, the
        // braces and the quotes. The comma in 1,204 then ends the value early, leaving 1.
        var flat = BackendReply.Reduce("{\"result_push\":[{\"status\":\"True\",\"game_played_count\":\"1,204\"}]}", BackendReply.StatsRemoved);
        Assert.Equal("result_push:[status:True,game_played_count:1,204", flat);
        Assert.Equal("1", BackendReply.GetDataValue(flat, "game_played_count:"));
    }

    /// <summary>
    /// A JSON true succeeds because it reads as True, while the string true fails on its case. An
    /// empty list, HTML and empty text give false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"result_push\":[{\"status\":\"True\"}]}", true)]
    [InlineData("{\"result_push\":[{\"status\":true}]}", true)]
    [InlineData("{\"result_push\":[{\"status\":\"true\"}]}", false)]
    [InlineData("{\"result_push\":[{\"status\":false}]}", false)]
    [InlineData("{\"result_push\":[{\"status\":\"False\"}]}", false)]
    [InlineData("{\"result_push\":[]}", false)]
    [InlineData("<html>Bad Gateway</html>", false)]
    [InlineData("", false)]
    public void Json_status_succeeds_only_on_True(string reply, bool succeeds) =>
        Assert.Equal(succeeds, BackendReply.JsonSucceeded(reply));

    /// <summary>
    /// Booleans come out capitalised here, unlike in the flat reader, and a JSON null is treated
    /// like a missing name.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":\"text\"}", "text")]
    [InlineData("{\"v\":150}", "150")]
    [InlineData("{\"v\":true}", "True")]
    [InlineData("{\"v\":false}", "False")]
    [InlineData("{\"v\":null}", null)]
    [InlineData("{}", null)]
    public void Json_values_read_as_text(string element, string? expected) =>
        Assert.Equal(expected, BackendReply.Text(BackendReply.ParseObject(element), "v"));

    [Theory]
    [InlineData("{\"v\":\"150\"}", true, 150)]
    [InlineData("{\"v\":150}", true, 150)]
    [InlineData("{\"v\":\"-20\"}", true, -20)]
    [InlineData("{\"v\":\"12.5\"}", false, 0)]
    [InlineData("{\"v\":\"\"}", false, 0)]
    [InlineData("{\"v\":null}", false, 0)]
    public void Int_values_must_be_whole_numbers(string element, bool ok, int expected)
    {
        Assert.Equal(ok, BackendReply.TryInt(BackendReply.ParseObject(element), "v", out var n));
        // After a failed read the out value is 0, so callers have to look at the returned bool to
        // tell that from a real 0.
        Assert.Equal(expected, n);
    }

    /// <summary>
    /// A space must become %20 and the separators &amp; and = must be escaped, or a password
    /// containing them would split into extra parameters. Parsing the address back proves that the
    /// values survive.
    /// </summary>
    [Fact]
    public void Query_values_travel_percent_encoded_in_row_order()
    {
        var url = APIManager.Query("http://h/admin-panel/api/login_client.php", ("email", "a&b=c@x.io"), ("pass", "P@ss w&rd=1"));
        Assert.Equal("http://h/admin-panel/api/login_client.php?email=a%26b%3Dc%40x.io&pass=P%40ss%20w%26rd%3D1", url);
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(url).Query);
        Assert.Equal("a&b=c@x.io", query["email"]);
        Assert.Equal("P@ss w&rd=1", query["pass"]);
    }
}
