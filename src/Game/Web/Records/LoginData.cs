/*
 * Carries the server's login record in d; without it LoginCallBack falls back to the stored one.
 */
using Quorvel.Profile;

namespace WebAbout;

/// <summary>The login answer.</summary>
public class LoginData : IWebAnswer
{
    public int c;
    public string? m;
    public LoginResponse? d;

    int IWebAnswer.code => c;
    string? IWebAnswer.message => m;
    bool IWebAnswer.hasPayload => d is not null;
}
