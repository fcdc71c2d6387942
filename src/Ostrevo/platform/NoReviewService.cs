namespace Ostrevo.Platform;

/// <summary>The desktop: no in-app review, so every request fails and the store page opens instead.</summary>
public sealed class NoReviewService : IReviewService
{
    public void RequestReview(Action<bool> done) => done(false);
    public void LaunchReview(Action<bool> done) => done(false);
}
