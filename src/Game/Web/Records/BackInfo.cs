namespace WebAbout;

/// <summary>The answer to a profile or battle report; <see cref="d"/> tells whether it was accepted.</summary>
public class BackInfo : IWebAnswer
{
    public int c;
    public string? m;
    public bool d;

    int IWebAnswer.code => c;
    string? IWebAnswer.message => m;
    bool IWebAnswer.hasPayload => true;
}
