namespace Kelvanth.Game.Interface;

/// <summary>No review service on this platform (the desktop): the prompt never opens.</summary>
public sealed class NoReviewService : IReviewService
{
    public bool available => false;
    public void RequestReviewFlow(Action<ReviewRequest> onReady) => onReady(new ReviewRequest(0, null));
    public void LaunchReviewFlow(object? reviewInfo) { }
}
