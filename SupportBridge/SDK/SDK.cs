using Bridge.Logger;
using Bridge.Settings;
using BridgeScripts.Adapter;
using Engine;

namespace Bridge.Adapter.SDK;

/// <summary>
/// The facade of the platform SDK: forwards to the implementation that the build installs and
/// holds the two flags through which the launch learns that the SDK's initialisation has ended.
/// </summary>
public sealed class SDK : SingletonAdapter<SDK, SDKBase>, IAdapter
{
    private const string LogHeader = "SDKManager";

    private static readonly HostSlot<bool> InitOver = new();
    private static readonly HostSlot<bool> InitSuccess = new();

    /// <summary>The installed implementation has ended its initialisation, either way.</summary>
    public static bool IsSDKInitOver
    {
        get => InitOver.Value;
        private set => InitOver.Value = value;
    }

    /// <summary>That end was a success.</summary>
    public static bool IsSDKInitSuccess
    {
        get => InitSuccess.Value;
        private set => InitSuccess.Value = value;
    }

    /// <summary>The package name.</summary>
    public static string PackName => Current.PackName;

    /// <summary>The platform name, the first path segment of the hot-update configuration URL.</summary>
    public static string? OperateSystem => Current.OperationSystem;

    /// <summary>The player's user id.</summary>
    public static string? Uid => Current.Uid;

    /// <summary>The device id.</summary>
    public static string? DeviceId => Current.DeviceId;

    /// <summary>The version text "L.M.R".</summary>
    public static string PnVersion => Current.PackVersion;

    /// <summary>The game's technical name.</summary>
    public static string GameName => Current.GameName;

    /// <summary>The numeric version code.</summary>
    public static int VersionCode => Current.VersionCode;

    /// <summary>
    /// Installs the implementation that the build setting <see cref="BuildSettings.SdkAdapter"/>
    /// names; the TapTap Android SDK unless it says otherwise.
    /// </summary>
    public void SetAdapter() => m_Instnace.Value = CreateImplementation(BuildSettings.Current.SdkAdapter);

    /// <summary>Clears the flags and starts the implementation's initialisation.</summary>
    public void InitAdapter()
    {
        IsSDKInitOver = false;
        IsSDKInitSuccess = false;

        // The slot directly: Current would log a warning were it empty.
        m_Instnace.Value!.Init(OnSDKInitSuccess, OnSDKInitFailed);
    }

    private static SDKBase CreateImplementation(string? name)
    {
        switch (name)
        {
            case nameof(SDK_Android_Taptap):
                return new SDK_Android_Taptap();
            case nameof(SDK_Editor):
                return new SDK_Editor();
            case nameof(SDK_Empty):
                return new SDK_Empty();
            case nameof(SDK_Android):
                return new SDK_Android();
            case nameof(SDK_WeChat_Tamsk):
                return new SDK_WeChat_Tamsk();
            default:
                TamskLogger.Error(LogHeader, $"unknown SDK adapter \"{name}\" in the build settings, {BuildSettings.DefaultSdkAdapter} is used.");
                return new SDK_Android_Taptap();
        }
    }

    private void OnSDKInitSuccess()
    {
        IsSDKInitOver = true;
        IsSDKInitSuccess = true;
        TamskLogger.Log(LogHeader, "init sdk success.");
    }

    private void OnSDKInitFailed(string errorMsg)
    {
        IsSDKInitOver = true;
        IsSDKInitSuccess = false;
        TamskLogger.Error(LogHeader, "init sdk failed, error - " + errorMsg);
    }
}
