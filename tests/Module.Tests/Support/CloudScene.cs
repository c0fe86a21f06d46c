using ArView.Ar.Cloud;
using ArView.Ar.SceneTracking;
using ArView.Cloud.Keys;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Module.Tests.Support;

/// <summary>
/// The headless recognition scene with the cloud recognition component beside the handler, the AR engine
/// started on a still camera (unless told not to), and the given service and keys. Each test makes one and
/// disposes it.
/// </summary>
internal sealed class CloudScene : IDisposable
{
    public CloudScene(CloudConnection? connection = null, CloudKeys? keys = null, CameraFrame? frame = null,
        bool startArEngine = true, Action<Session, SceneObject>? addToMessageCenter = null)
    {
        ArEngine.Reset();
        CloudRecognizer.DefaultConnection = connection ?? new CloudConnection();
        CloudRecoSettings.AccessKey = keys?.AccessKey ?? "";
        CloudRecoSettings.SecretKey = keys?.SecretKey ?? "";
        Session = new Session((session, messageCenter) =>
        {
            SceneObject.Find("CloudRecognition")!.AddComponent<CloudRecognizer>();
            addToMessageCenter?.Invoke(session, messageCenter);
        });
        Camera = new StillCamera(frame ?? PosterViews.Elsewhere());
        if (!startArEngine) return;
        var init = ArEngine.Initialize(Camera, new ArEngineOptions(), ArView.Engine.Camera.Main!.Transform);
        StepUntil(() => init.IsCompleted);
        Assert.Equal(ArInitResult.INIT_SUCCESS, init.Result);
    }

    public Session Session { get; }
    public StillCamera Camera { get; }
    public CloudRecoHandler Handler => Session.Cloud;
    public CloudRecognizer Recognizer => Session.Find("CloudRecognition").GetComponent<CloudRecognizer>()!;
    public RecordingHost Host => Session.Host;

    public void Step(int frames = 1) => Session.Step(frames);

    /// <summary>
    /// Steps frames until the condition holds, each after a frame's worth of real time: the requests go to a
    /// real service, and a clock that ran ahead of the wall clock made them follow each other with no frame
    /// between them (then no change of the request state is ever seen).
    /// </summary>
    public void StepUntil(Func<bool> condition, double timeoutSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("not in time; the host received: " + string.Join(" ", Host.Texts));
            Session.Step();
            Thread.Sleep(TimeSpan.FromSeconds(Session.Frame));
        }
    }

    /// <summary>The notifications with this method name, as text.</summary>
    public string[] Sent(string method) => Host.Calls.Where(c => c.Method == method).Select(c => RecordingHost.Text(c.Method, c.Args)).ToArray();

    public void WaitForCloudInit(string expected = "onUnityInitCloudRecoDone()")
    {
        StepUntil(() => Host.Calls.Any(c => c.Method.StartsWith("onUnityInitCloudReco", StringComparison.Ordinal)));
        Assert.Equal([expected], Host.Texts.Where(t => t.StartsWith("onUnityInitCloudReco", StringComparison.Ordinal)));
    }

    public void Dispose()
    {
        ArEngine.Reset();
        Session.Dispose();
        CloudRecognizer.DefaultConnection = new CloudConnection();
        CloudRecoSettings.Reset();
    }
}
