namespace Zendrik.MarketingSDK.Core.RemoteConfig;

/// <summary>Marks a static class whose public static fields are remotely tunable values.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RemoteConfigDefinitionClassAttribute : Attribute;
