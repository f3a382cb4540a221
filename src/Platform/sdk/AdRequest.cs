/*
 * Carries the settings of one ad load. The constructor is private, so outside code goes through
 * Builder, whose Build copies both collections: a builder can be changed and used again without
 * altering requests it has already built.
 */
namespace PrismSiege.Platform.Sdk;

/// <summary>An ad request: the test devices it names and its extra key-value pairs.</summary>
public sealed class AdRequest
{
    public readonly IReadOnlyList<string> testDevices;
    public readonly IReadOnlyDictionary<string, string> extras;

    AdRequest(List<string> devices, Dictionary<string, string> extras)
    {
        testDevices = devices;
        this.extras = extras;
    }

    public sealed class Builder
    {
        readonly List<string> devices = new();
        readonly Dictionary<string, string> extras = new();

        public Builder AddTestDevice(string device)
        {
            devices.Add(device);
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            // A repeated key overwrites its earlier value, whereas AddTestDevice keeps duplicates.
            extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(new List<string>(devices), new Dictionary<string, string>(extras));
    }
}
