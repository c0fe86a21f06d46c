/*
 * The possible endings of one query, carried by RecognitionOutcome as Status.
 */
namespace ArView.Cloud.Recognition;

public enum RecognitionStatus
{
    Match,
    NoMatch,
    TooFewFeatures,
}
