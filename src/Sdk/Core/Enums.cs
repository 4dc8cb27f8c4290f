/*
 * Defines the enumerations shared by the SDK's managers, adapters and stored data.
 */
using System.Text.Json.Serialization;

namespace Zendrik.MarketingSDK.Core;

/// <summary>
/// Written to and read from JSON by member name, so renaming a member breaks existing settings
/// text.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<LogLevel>))]
public enum LogLevel
{
    None = 0,
    Error = 1,
    Warning = 2,
    Info = 4,
    Debug = 8,
}

public enum ManagerInitializeTime
{
    SDKInitialize = 0,
    InternetConnected = 1,
    ConsentResult = 2,
}

public enum LevelStatus
{
    Fail = 0,
    Success = 1,
    Start = 2,
    Skip = 3,
}

public enum AdFailReason
{
    Unknown = 0,
    NotReady = 1,
    DisplayFailed = 2,
    Offline = 3,
}

public enum ATTStatus
{
    NotAvailable = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

/// <summary>
/// GDPRController saves this as a number, so renumbering members would change the meaning of
/// answers already stored on devices.
/// </summary>
public enum ConsentStatus
{
    None = 0,
    Rejected = 1,
    Accepted = 2,
    NotRequired = 3,
}

public enum GDPRConsentRequirmentReason
{
    NetworkError = 0,
    GeoDataJsonError = 1,
    UserCountryObligation = 2,
    UserInGameRequest = 3,
}

[JsonConverter(typeof(JsonStringEnumConverter<ZDAdjustEnvironment>))]
public enum ZDAdjustEnvironment
{
    Sandbox = 0,
    Production = 1,
}
