namespace Kelvanth.Game.Interface;

/// <summary>The outcome of a review-flow request: an error code (0 on success) and the token to launch the flow with.</summary>
public readonly record struct ReviewRequest(int error, object? reviewInfo);
