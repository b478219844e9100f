/*
 * Runs ControlCodes.Remove over single strings and compares the plain text left behind, including
 * colour codes with missing, partial or surplus digits.
 */
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

public sealed class ControlCodesTests
{
    /// <summary>
    /// A colour takes at most two digits, so "123" after the code leaves "3". Non-ASCII digits are
    /// swallowed too, while italics and the ACTION marks stay.
    /// </summary>
    [Theory]
    [InlineData("\u000304,12red on blue", "red on blue")]
    [InlineData("\u0003123", "3")]
    [InlineData("\u0003,5x", ",5x")]
    [InlineData("\u00034,5x", "x")]
    [InlineData("\u000304,x", ",x")]
    [InlineData("\u00034x", "x")]
    [InlineData("\u0002bold\u0002 \u001Funder\u001F \u000Freset \u0016rev", "bold under reset rev")]
    [InlineData("\u001Ditalics\u001D", "\u001Ditalics\u001D")]
    [InlineData("end\u0003", "end")]
    [InlineData("\u0003\u0663\u0664,\u0665x", "x")]
    [InlineData("\u0003\uFF11\uFF12", "")]
    [InlineData("no codes at all", "no codes at all")]
    [InlineData("\u0001ACTION waves\u0001", "\u0001ACTION waves\u0001")]
    public void Formatting_codes_are_removed_and_everything_else_stays(string text, string cleaned)
    {
        Assert.Equal(cleaned, ControlCodes.Remove(text));
    }
}
