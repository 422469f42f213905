namespace Stagehand.Services;

/// <summary>
/// The account, login, role and custom events that the app's own native side reports to the
/// game-analytics SDK (on the desktop the host is that native side).
/// </summary>
public interface IAnalyticsEvents
{
    void RegisterEvent(string accountId);
    void LoginEvent(string accountId);
    void CreateRoleEvent(string roleName);
    void CustomEvent(string eventType);
}
