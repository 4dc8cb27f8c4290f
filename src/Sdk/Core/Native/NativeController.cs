using System.Collections;
using Ropefall.Engine;
using Ropefall.Engine.Platform;
using Ropefall.Engine.Routines;

namespace Zendrik.MarketingSDK.Core.Native;

/// <summary>What a store's in-app review step answered: an error name, or the information for the next step.</summary>
public readonly record struct InAppReviewResult(string? Error, object? Info)
{
    public bool IsError => !string.IsNullOrEmpty(Error);
}

/// <summary>The store's in-app review: request the review information, then launch the flow with it.</summary>
public interface IInAppReview
{
    Task<InAppReviewResult> RequestReviewFlowAsync();
    Task<InAppReviewResult> LaunchReviewFlowAsync(object? reviewInfo);
}

/// <summary>Used where no store review is available: every request fails with "ServiceUnavailable".</summary>
public sealed class UnavailableInAppReview : IInAppReview
{
    public static readonly UnavailableInAppReview Instance = new();
    private static readonly Task<InAppReviewResult> Failed = Task.FromResult(new InAppReviewResult("ServiceUnavailable", null));
    public Task<InAppReviewResult> RequestReviewFlowAsync() => Failed;
    public Task<InAppReviewResult> LaunchReviewFlowAsync(object? reviewInfo) => Failed;
}

/// <summary>Native features of the device's platform.</summary>
public abstract class NativePlatformBase(Component host)
{
    public Component Host { get; } = host;
    public abstract void ShowRateUsPopup();
}

public sealed class DummyNativePlatform(Component host) : NativePlatformBase(host)
{
    // No store here to rate the game in.
    public override void ShowRateUsPopup() { }
}

/// <summary>Android: the store's in-app review, awaited by a routine on the host.</summary>
public sealed class AndroidNativePlatform(Component host) : NativePlatformBase(host)
{
    public override void ShowRateUsPopup() => Host.StartRoutine(RateUsRoutine());

    private IEnumerator RateUsRoutine()
    {
        IInAppReview review = Host.Runtime.GetService<IInAppReview>() ?? UnavailableInAppReview.Instance;
        Task<InAppReviewResult> request = review.RequestReviewFlowAsync();
        yield return Wait.Until(() => request.IsCompleted);
        InAppReviewResult info = Outcome(request);
        if (info.IsError)
        {
            SDKLog.Error("Error at android rate us popup request review flow with error : " + info.Error, nameof(RateUsRoutine));
            yield break;
        }
        Task<InAppReviewResult> launch = review.LaunchReviewFlowAsync(info.Info);
        yield return Wait.Until(() => launch.IsCompleted);
        InAppReviewResult done = Outcome(launch);
        if (done.IsError) SDKLog.Error("Error at android rate us popup launch review flow with error : " + done.Error, nameof(RateUsRoutine));
    }

    private static InAppReviewResult Outcome(Task<InAppReviewResult> task) =>
        task.IsCompletedSuccessfully ? task.Result : new InAppReviewResult(task.Exception?.InnerException?.GetType().Name ?? "Canceled", null);
}

/// <summary>Offers the store's rate-us flow through the platform's native object.</summary>
public sealed class NativeController
{
    public NativeController(Component host)
    {
        Platform = PlatformInfo.For(host.Runtime).Platform == DevicePlatform.Android
            ? new AndroidNativePlatform(host)
            : new DummyNativePlatform(host);
    }

    public NativePlatformBase Platform { get; }

    public void ShowRateUsPopup() => Platform.ShowRateUsPopup();
}
