using System.Text;
using Vimbrel.Irc.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Connection;

// The login's decisions without a connection; the lines over TCP are in SaslTests.
public sealed class SaslLoginTests
{
    [Fact]
    public void A_login_begins_once_per_connection_and_answers_one_challenge()
    {
        var login = new SaslLogin("ada", "secret");

        Assert.Empty(login.Answer("+"));
        Assert.True(login.Begin());
        Assert.False(login.Begin());
        Assert.Empty(login.Answer("PLAIN"));
        Assert.Single(login.Answer("+"));
        Assert.False(login.InProgress);
        Assert.Empty(login.Answer("+"));

        login.Reset();
        Assert.True(login.Begin());
        login.End();
        Assert.Empty(login.Answer("+"));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("x", true)]
    public void A_login_is_wanted_only_with_an_account_password(string password, bool wanted) =>
        Assert.Equal(wanted, new SaslLogin("ada", password).Wanted);

    // "ada\0ada\0" is 8 bytes; a password of 292 makes 300 bytes, exactly one full 400-character
    // piece, and of 592 two full pieces: each then ends with an empty one.
    [Theory]
    [InlineData(6, new[] { 20 })]
    [InlineData(292, new[] { 400, 1 })]
    [InlineData(293, new[] { 400, 4 })]
    [InlineData(592, new[] { 400, 400, 1 })]
    public void The_plain_message_goes_in_pieces_of_400_and_a_full_last_piece_is_ended_by_a_plus(int passwordLength, int[] pieceLengths)
    {
        var password = new string('p', passwordLength);
        var login = new SaslLogin("ada", password);
        login.Begin();

        var pieces = login.Answer("+");

        Assert.Equal(pieceLengths, pieces.Select(piece => piece.Length));
        var message = string.Concat(pieces.Where(piece => piece != "+"));
        Assert.Equal($"ada\0ada\0{password}", Encoding.UTF8.GetString(Convert.FromBase64String(message)));
        Assert.Equal(pieceLengths[^1] == 1, pieces[^1] == "+");
    }
}
