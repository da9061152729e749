namespace Shell.Android;

/// <summary>
/// The store review helper: "requestReviewFlow" asks the store for its review sheet
/// (<see cref="Vendors.Review"/>; on the desktop a small prompt in the window).
/// </summary>
[JavaClass("com.kerd.lumbo.ReviewUtil")]
public sealed class ReviewUtil : JavaStandIn
{
    [JavaMethod("requestReviewFlow")]
    void RequestReviewFlow() => Vendors.Review.RequestReview();
}
