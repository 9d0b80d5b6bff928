using Quorvel.Engine;

namespace Quorvel.Services.Ads;

/// <summary>A request for an ad; test devices only go out in development builds.</summary>
public sealed class AdRequest
{
    public const string DEVICE_ID_EMULATOR = "SIMULATOR";
    public readonly List<string> testDevices = new();

    public AdRequest AddTestDevice(string id)
    {
        if (!string.IsNullOrEmpty(id) && Application.isDevelopmentBuild) testDevices.Add(id);
        return this;
    }
}
