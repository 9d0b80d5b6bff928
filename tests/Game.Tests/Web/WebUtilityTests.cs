/*
 * Checks two helpers of WebUtility that need no game host or server: the MD5 digest of a text, and
 * the copying of fields between objects of different types. The small private classes exist only
 * as source and target for the copy.
 */
using WebAbout;

namespace Quorvel.Game.Tests.Web;

public class WebUtilityTests
{
    /// <summary>
    /// The last row has text outside ASCII, so it fails if the digest is taken over any encoding
    /// other than UTF-8.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    [InlineData("登录", "402d19e50fff44c827a4f3b608bd5812")]
    public void Md5IsTheStandardDigestOfTheUtf8BytesInLowercaseHex(string text, string digest)
        => Assert.Equal(digest, WebUtility.GetMD5Str(text));

    private sealed class AB { public int a = 1; public string b = "b-source"; }
    private sealed class BC { public string b = "b-target"; public int c = 3; }
    private sealed class WholeCount { public int currentNum = 7; public string taskName = "walk"; }
    /// <summary>
    /// Both names match WholeCount but the types differ: the int 7 widens to 7f and replaces -1f,
    /// while "walk" cannot become an int, so 5 stays.
    /// </summary>
    private sealed class RealCount { public float currentNum = -1f; public int taskName = 5; }

    [Fact]
    public void FieldCopyTakesOnlyNamesakesAndLeavesMismatchedTypesAlone()
    {
        var target = new BC();
        // The target comes first and the source second; the target is changed in place and
        // returned.
        var returned = WebUtility.EqualsDiffObject(target, new AB());
        Assert.Same(target, returned);
        Assert.Equal("b-source", target.b);
        Assert.Equal(3, target.c);

        // A whole number fits a real field; text does not fit a number and is skipped.
        var real = WebUtility.EqualsDiffObject(new RealCount(), new WholeCount());
        Assert.Equal(7f, real.currentNum);
        Assert.Equal(5, real.taskName);
    }
}
