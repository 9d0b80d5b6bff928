namespace Quorvel.Profile;

/// <summary>The login answer's payload, stored under "USER_ID_INFO".</summary>
public class LoginResponse
{
    public int userId;
    public bool ifNew;
    public string? country;
    /// <summary>The session token every later request carries; a secret, never logged.</summary>
    public string? token;
}
