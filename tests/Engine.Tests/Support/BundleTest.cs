using System.Collections;

namespace ArView.Engine.Tests.Support;

/// <summary>A headless engine test that writes model files into a temporary folder of its own and loads them as bundles.</summary>
public abstract class BundleTest : EngineTest
{
    private sealed class Host : Component { }

    protected BundleTest(string folderPrefix)
    {
        Folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
    }

    protected string Folder { get; }

    /// <summary>Requests the file as a bundle from a routine on a scene object named "host" and steps frames until the request is done.</summary>
    protected static Request LoadBundle(string path)
    {
        var request = Request.GetBundle("file://" + path);
        var host = new SceneObject("host").AddComponent<Host>();
        IEnumerator Steps() { yield return request.Send(); }
        host.StartRoutine(Steps());
        FramesUntil(() => request.IsDone);
        return request;
    }

    protected string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
