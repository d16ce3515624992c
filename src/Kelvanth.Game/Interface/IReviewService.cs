namespace Kelvanth.Game.Interface;

/// <summary>The platform's in-app review: an asynchronous request for a flow, and the flow's launch with its token.</summary>
public interface IReviewService
{
    /// <summary>The platform has a store to review in; without one the prompt is never shown.</summary>
    bool available { get; }
    void RequestReviewFlow(Action<ReviewRequest> onReady);
    void LaunchReviewFlow(object? reviewInfo);
}
