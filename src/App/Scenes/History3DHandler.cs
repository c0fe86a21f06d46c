using System.Numerics;
using System.Runtime.CompilerServices;
using ArView.Engine;
using ArView.Module;

namespace ArView.App.Scenes;

/// <summary>
/// The host's commands in the OBJ viewing scene: OBJ models are copied from the template as the content
/// session does, and the loader's results reach the host as load reports.
/// </summary>
public sealed class History3DHandler : Component
{
    public SceneObject? static3DPrefab;
    public string lastShowObjName = "";

    [HostOperation]

    public void onLoadObj(string path)
    {
        if (static3DPrefab is null) return;
        var copy = SceneObject.Copy(static3DPrefab, Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = static3DPrefab.Transform.LocalScale;
        copy.GetComponent<LoadObj>()?.load(path);
        lastShowObjName = copy.Name;
    }

    public void onLoadFinished() => MessageHandler.sendMessageToAndroid("onUnityLoadFinished", "success", lastShowObjName);

    public void onLoadFail(string error) => Comm.CommSendMsg.SendWithDetail("onUnityLoadFinished", error, "error", "");

    [HostOperation]

    public void clear()
    {
        if (Transform.ChildCount == 0) return;
        DestroyModels();
        Assets.ReleaseUnusedAndBundles();
    }

    // Apart, so that no local keeps the destroyed models reachable while their assets are released.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DestroyModels()
    {
        foreach (var child in Transform.Children.ToArray()) DestroyImmediate(child.SceneObject);
        lastShowObjName = "";
    }

    [HostOperation]

    public void initCloudReco() => Engine.Scenes.Load(0);
}
