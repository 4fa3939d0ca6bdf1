using Fusemoji.Platform.Cloud;

namespace Fusemoji.Game;

public sealed partial class CloudController
{
    // Each call hands its arguments to the service unchanged and returns at once.

    public void TrackEvent(string eventName, string parameterName, int parameterValue) =>
        Analytics.LogEvent(eventName, parameterName, parameterValue);

    public void TrackEvent(string eventName, string parameterName, string parameterValue) =>
        Analytics.LogEvent(eventName, parameterName, parameterValue);

    public void TrackEvent(string eventName) => Analytics.LogEvent(eventName);

    public void TrackEvent(string eventName, AnalyticsParameter[] _params) => Analytics.LogEvent(eventName, _params);
}
