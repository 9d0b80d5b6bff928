/*
 * Carries the day's tasks in d; if it is null, ApplyTaskListAnswer returns false, changing
 * nothing.
 */
using Quorvel.Profile;

namespace WebAbout;

/// <summary>The daily-task answer.</summary>
public class GetTaskInfo : IWebAnswer
{
    public int c;
    public string? m;
    public TaskAbout? d;

    int IWebAnswer.code => c;
    string? IWebAnswer.message => m;
    bool IWebAnswer.hasPayload => d is not null;
}
