using ArView.Cloud.Recognition;

namespace ArView.Cloud.Bench;

/// <summary>The indexes the probes build, with the posting budget given on the command line.</summary>
internal static class BenchIndex
{
    public static int PostingBudget { get; set; } = RecognitionIndex.DefaultPostingBudget;

    public static RecognitionIndex Create() => new(postingBudget: PostingBudget);
}
