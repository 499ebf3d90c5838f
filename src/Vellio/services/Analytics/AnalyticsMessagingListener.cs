namespace Analytics;

/// <summary>The receiver of the analytics service's push messages. The desktop has no push messaging, so nothing calls it.</summary>
public sealed class AnalyticsMessagingListener
{
    /// <summary>False: the service handles the notification itself.</summary>
    public bool OnNotificationReceived(IReadOnlyDictionary<string, string> message) => false;
    public bool OnNotificationClicked(IReadOnlyDictionary<string, string> message) => false;
    public void OnNotificationCancelled(IReadOnlyDictionary<string, string> message) { }
    public void OnTokenRefreshed(string token) { }
    public void OnOtherNotificationReceived(IReadOnlyDictionary<string, string> message) { }
}
