namespace ArView.Engine;

/// <summary>Something a routine can wait for: it resumes in the first frame in which this is false.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}
