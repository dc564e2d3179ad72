using Bridge.Adapter.SDK;
using BridgeScripts.Adapter;

namespace Lindora.Game.Analytics;

/// <summary>
/// The game's own analytics events, beside the launcher's "Pomela_Start" and "Pomela_LogIn". Each
/// goes to the platform SDK's custom events and to the analytics receiver through the wrapper.
/// </summary>
public static class GameEvents
{
    /// <summary>A round ended: served, left, coins.</summary>
    public const string RoundOver = "Lindora_RoundOver";

    /// <summary>A rewarded video doubled a round's coins.</summary>
    public const string RewardDoubled = "Lindora_RewardDoubled";

    /// <summary>A dish was unlocked on the menu board.</summary>
    public const string DishUnlocked = "Lindora_DishUnlocked";

    /// <summary>The player logged in at the gateway.</summary>
    public const string Login = "Lindora_Login";

    /// <summary>The player logged out (the platform's logout notice).</summary>
    public const string Logout = "Lindora_Logout";

    /// <summary>Sends a custom event with its properties.</summary>
    public static void Send(string name, Dictionary<string, object> properties)
    {
        if (!SingletonAdapter<SDK, SDKBase>.IsEverCallInit)
        {
            return;
        }

        SDKBase platform = SingletonAdapter<SDK, SDKBase>.Current;
        platform.LogCustomEvent(name, properties);

        // The mini-game adapter forwards its custom events to the same wrapper: sent once there.
        if (platform is not SDK_WeChat_Tamsk)
        {
            ShuShuSDK.Instance.SendEvent(name, properties);
        }
    }
}
