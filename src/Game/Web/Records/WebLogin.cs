namespace WebAbout;

/// <summary>The login request body.</summary>
public class WebLogin
{
    /// <summary>MD5 of the device id.</summary>
    public string sign = "";
    public string appVersion = "";
    /// <summary>"en" or "zh".</summary>
    public string lang = "";
    /// <summary>1 Android, 2 iPhone, 0 elsewhere.</summary>
    public int platform;
}
