/*
 * Gathers a picture of the running viewer into one JSON object that a host can read. Build is the
 * entry: it looks up scene objects by name, reads the fields of their components and adds one
 * section per subject, handing the larger ones to helpers. A section whose object or component is
 * missing is generally left out, so an absent key means the thing is not in the scene, while a
 * null or false value inside a section means a part of it is. Placement, Vector, Quaternion and
 * Number turn engine values into JSON for the other methods. The state kept between calls is the
 * number of the frame in which assets were last collected.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using ArView.Ar.SceneTracking;
using ArView.Engine;
using ArView.Module;

namespace ArView.App.Host;

/// <summary>What a host developer (or a test) sees of the module's state: session values, tracking and scanning flags, the content.</summary>
public static class StateSnapshot
{
    // The frame whose assets were last counted after a collection: a burst of queries in one frame pays for one.
    private static long collectedAtFrame = -1;

    /// <summary>
    /// Fills the object from live values on each call, so two calls in one frame may differ. The
    /// order of the sections matters in one place: "content" can be written twice, and the later
    /// write stays.
    /// </summary>
    public static JsonObject Build()
    {
        // The frame counter shows a host that frames go on, whatever it is doing with its own end.
        var state = new JsonObject { ["scene"] = Engine.Scenes.ActiveName, ["frame"] = Clock.FrameCount };
        state["ar"] = ArState();
        state["startUp"] = StartUpFacts();
        // Tracking, presentation, camera switch and content node are reached through this one
        // component; without it those sections are missing, and "content" can then come only from
        // the history object further down.
        var messageCenter = SceneObject.Find("MessageCenter")?.GetComponent<MessageHandler>();
        if (messageCenter is not null)
        {
            // The current object is checked with Exists before its name is read, so "curObj" is
            // null when there is no such object to name.
            state["messageCenter"] = new JsonObject
            {
                ["isCameraOn"] = messageCenter.isCameraOn,
                ["magnification"] = Number(messageCenter.magnification),
                ["lastShowObjName"] = messageCenter.lastShowObjName,
                ["curObj"] = EngineObject.Exists(messageCenter.curObj) ? messageCenter.curObj!.Name : null,
            };
            if (messageCenter.trackingStateController is { } tracking)
                state["tracking"] = new JsonObject
                {
                    ["isTracking"] = tracking.isTracking,
                    ["canTracking"] = tracking.canTracking,
                    ["engineEvents"] = tracking.EventCount,
                    ["aroScaleH"] = Number(tracking.aroScaleH),
                    ["imageTargetScale"] = Vector(tracking.Transform.LocalScale),
                };
            // An overlay that is not there reports [0,0,0], the same as one standing at its
            // parent's origin, so the position alone does not tell whether an overlay exists.
            if (messageCenter.trackingStateController?.animationsManager is { } animations)
                state["presentation"] = new JsonObject
                {
                    ["isVideo"] = animations.isVideo,
                    ["overlayLocalPosition"] = Vector(animations.overlayPosition?.LocalPosition ?? Vector3.Zero),
                };
            if (messageCenter.convertCamera is { } convert) state["cameraSwitch"] = CameraSwitchState(convert);
            if (messageCenter.aroNode is { } node)
            {
                // "contentNode" is the placement of the node itself, and "content" lists what
                // hangs under it; the node's own scale or rotation has to be read from the first.
                state["contentNode"] = Placement(node.Transform);
                state["content"] = Content(node.Transform);
            }
        }
        if (SceneObject.Find("CloudRecognition")?.GetComponent<CloudRecoHandler>() is { } cloud)
        {
            var scanning = new JsonObject
            {
                ["isStartCloudReco"] = cloud.isStartCloudReco,
                ["mIsScanning"] = cloud.mIsScanning,
                ["isRequesting"] = cloud.isRequesting,
                ["targetSize"] = Vector(cloud.targetSize),
            };
            // "enabled" is the renderer's flag and "isRunning" the script's own, so the two can
            // disagree. A scan line without a renderer reports enabled as false.
            if (cloud.scanLine?.GetComponent<ScanLine>() is { } line)
                scanning["scanLine"] = new JsonObject
                {
                    ["isRunning"] = line.isRunning,
                    ["enabled"] = line.GetComponent<Renderer>()?.Enabled ?? false,
                    ["mTime"] = Number(line.mTime),
                    ["mMovingDown"] = line.mMovingDown,
                    ["localPosition"] = Vector(line.Transform.LocalPosition),
                    ["position"] = Vector(line.Transform.Position),
                };
            state["scanning"] = scanning;
        }
        // "screenSize" is the engine's screen and "window" the desktop window's size; the latter
        // is null unless the platform is the Raylib one and has a window.
        if (SceneObject.Find("ScreenOrientation")?.GetComponent<OrientationHandler>() is { } orientation)
            state["orientation"] = new JsonObject
            {
                ["screen"] = Screen.CurrentOrientation.ToString(),
                ["screenSize"] = new JsonArray(Screen.Width, Screen.Height),
                ["window"] = Runtime.Platform is RaylibPlatform { HasWindow: true } window
                    ? new JsonArray(window.WindowSize.Width, window.WindowSize.Height)
                    : null,
                ["isLand"] = orientation.isLand,
                ["currentAroOrientation"] = orientation.currentAroOrientation.ToString(),
            };
        // Assigning an existing key replaces its value, so when this object exists its children
        // take the place of those listed from the content node. Moving this block above the
        // message center's would turn that round.
        if (SceneObject.Find("History3DAro") is { } history)
            state["content"] = Content(history.Transform);
        // Details come from the first recording found, and "count" shows whether there are others.
        // With none, the section is left out.
        var recordings = SceneObject.FindComponents<Recording>();
        if (recordings.Length > 0)
            state["recording"] = new JsonObject
            {
                ["object"] = recordings[0].SceneObject.Name,
                ["count"] = recordings.Length,
                ["bRecordMicrophone"] = recordings[0].bRecordMicrophone,
            };
        state["kept"] = new JsonArray(KeptRoots().Select(n => (JsonNode?)JsonValue.Create(n)).ToArray());
        // Counted after a collection: the assets something holds, not those the collector has yet to find.
        if (Clock.FrameCount != collectedAtFrame)
        {
            Assets.CollectUnreachable();
            // Set only after the collection has returned, so one that throws is tried again by the
            // next query. The field starts at -1, which lets a query in frame 0 collect too.
            collectedAtFrame = Clock.FrameCount;
        }
        // Read on every call, even when the collection was skipped: a second query in the same
        // frame sees assets made since the first, but may still count those let go since then.
        state["gpu"] = new JsonObject { ["liveTextures"] = Assets.LiveTextures, ["liveMeshes"] = Assets.LiveMeshes };
        // Managed against native: resident memory alone cannot say which side grows.
        var heap = GC.GetGCMemoryInfo();
        // The runtime's figures describe its latest garbage collection, not this moment. Bytes are
        // divided by 1024 * 1024 and rounded to one decimal: 157286400 bytes give 150.
        state["memory"] = new JsonObject
        {
            ["managedHeapMB"] = Math.Round(heap.HeapSizeBytes / 1048576.0, 1),
            ["managedCommittedMB"] = Math.Round(heap.TotalCommittedBytes / 1048576.0, 1),
            ["fragmentedMB"] = Math.Round(heap.FragmentedBytes / 1048576.0, 1),
        };
        return state;
    }

    private static JsonObject ArState()
    {
        // Without a camera device "cameraActive" is false and "focusMode" is null; without an
        // object tracker "objectTracker" is false.
        var ar = new JsonObject
        {
            ["initialized"] = ArEngine.IsInitialized,
            ["cameraActive"] = ArEngine.CameraDevice?.IsActive ?? false,
            ["focusMode"] = ArEngine.CameraDevice?.FocusMode.ToString(),
            ["objectTracker"] = ArEngine.ObjectTracker?.IsActive ?? false,
            ["tracking"] = ArEngine.IsTracking,
        };
        if (Camera.Main is { } main)
            ar["mainCamera"] = new JsonObject
            {
                ["position"] = Vector(main.Transform.Position),
                ["rotation"] = Quaternion(main.Transform.Rotation),
                ["fieldOfView"] = Number(main.FieldOfView),
                ["aspect"] = Number(main.Aspect),
            };
        return ar;
    }

    /// <summary>Which camera is in use: the switch's flags, the front camera's texture and the front-camera plane.</summary>
    private static JsonObject CameraSwitchState(ConvertCamera convert)
    {
        // The pattern tests on the front camera's texture fail for null as well as for a destroyed
        // one, so its frame count is read only from a live texture and is 0 otherwise.
        // "completionPending" asks for the scheduled call by method name; nameof keeps that name
        // in step with a rename.
        var state = new JsonObject
        {
            ["isCameraFront"] = convert.isCameraFront,
            ["deviceName"] = convert.deviceName,
            ["completionPending"] = convert.IsScheduled(nameof(ConvertCamera.convertCameraFinished)),
            ["completions"] = convert.CompletionCount,
            ["frontCameraPlaying"] = convert.webCam is { IsDestroyed: false, IsPlaying: true },
            ["frontCameraFrames"] = convert.webCam is { IsDestroyed: false } cam ? cam.FramesShown : 0,
            ["devices"] = new JsonArray(DeviceCameras.Devices.Select(d => (JsonNode)new JsonObject
            {
                ["name"] = d.Name,
                ["isFrontFacing"] = d.IsFrontFacing,
                ["kind"] = d.Kind.ToString(),
            }).ToArray()),
        };
        if (convert.cameraFront is { } plane)
        {
            var placement = Placement(plane.Transform);
            // Inserted at 0 so that the flag comes before the placement keys, as a JsonObject
            // keeps its order. A plane without a renderer counts as not shown.
            placement.Insert(0, "shown", plane.GetComponent<Renderer>()?.Enabled ?? false);
            state["plane"] = placement;
        }
        return state;
    }

    /// <summary>
    /// What the start-up notifications told, for a host that connected after they were sent (they go to
    /// whoever is connected at the time): the AR engine's start, the camera picture, cloud recognition, scanning.
    /// </summary>
    private static JsonObject StartUpFacts()
    {
        var cloud = SceneObject.Find("CloudRecognition")?.GetComponent<CloudRecoHandler>();
        var background = Camera.Main?.Transform.Find("BackgroundPlane")?.SceneObject.GetComponent<MeshRenderer>();
        // Worked out from the present state, not from a record of what was sent: "cameraStarted"
        // needs both an initialized engine and an enabled background plane, and turns false again
        // when that plane is disabled.
        return new JsonObject
        {
            ["arInitialized"] = ArEngine.IsInitialized,
            ["arInitResult"] = ArEngine.LastInitResult?.ToString(),
            ["cameraStarted"] = ArEngine.IsInitialized && background is { Enabled: true },
            ["cloudRecoInitialized"] = cloud?.mTargetFinder is not null,
            ["cloudRecoInitState"] = cloud?.mCloudRecoBehaviour?.InitState.ToString(),
            ["scanning"] = cloud?.mIsScanning ?? false,
        };
    }

    /// <summary>Root objects that belong to no loaded scene: those kept across scene loads.</summary>
    private static IEnumerable<string> KeptRoots() =>
        SceneObject.FindComponents<Transform>()
            .Where(t => t.Parent is null && t.SceneObject.Scene is { } scene && scene != Engine.Scenes.Active)
            .Select(t => t.SceneObject.Name);

    /// <summary>
    /// Describes two levels, the node's children and their children, each with its placement.
    /// Renderers are gathered from a child's whole subtree, inactive objects included, so a hidden
    /// or deeper part still shows up there.
    /// </summary>
    private static JsonArray Content(Transform node)
    {
        var list = new JsonArray();
        foreach (var child in node.Children)
        {
            var o = child.SceneObject;
            var entry = Placement(child);
            entry.Insert(0, "name", o.Name);
            entry.Insert(1, "active", o.ActiveSelf);
            var renderers = new JsonArray();
            foreach (var r in o.GetComponentsInChildren<Renderer>(includeInactive: true))
                renderers.Add(new JsonObject { ["object"] = r.SceneObject.Name, ["enabled"] = r.Enabled });
            entry["renderers"] = renderers;
            // What a player placed under its content object (an OBJ model's root, for one) with its own placement.
            var children = new JsonArray();
            foreach (var grandchild in child.Children)
            {
                var placed = Placement(grandchild);
                placed.Insert(0, "name", grandchild.SceneObject.Name);
                children.Add(placed);
            }
            entry["children"] = children;
            // Null means no animators, and the key is then left out rather than written as an
            // empty list.
            if (Animators(o) is { } animators) entry["animators"] = animators;
            if (o.GetComponent<AR3DInteraction>() is { } fingers) entry["gesture"] = fingers.gestureTpye.ToString();
            list.Add(entry);
        }
        return list;
    }

    /// <summary>A model's animation controllers: their triggers, the clip playing and the pose of every node they drive.</summary>
    private static JsonArray? Animators(SceneObject content)
    {
        var animators = content.GetComponentsInChildren<Animator>(includeInactive: true);
        if (animators.Length == 0) return null;
        var list = new JsonArray();
        foreach (var a in animators)
        {
            var targets = new JsonArray();
            foreach (var t in a.Targets)
            {
                // A driven node can be missing or already destroyed; it is skipped before its
                // transform is read, so "targets" may be shorter than the animator's own list.
                if (t is null || t.IsDestroyed) continue;
                targets.Add(new JsonObject
                {
                    ["name"] = t.SceneObject.Name,
                    ["localPosition"] = Vector(t.LocalPosition),
                    ["localRotation"] = Quaternion(t.LocalRotation),
                    ["localScale"] = Vector(t.LocalScale),
                });
            }
            list.Add(new JsonObject
            {
                ["object"] = a.SceneObject.Name,
                ["parameters"] = new JsonArray(a.Parameters.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
                ["playing"] = a.Playing?.Name,
                ["lastPlayed"] = a.LastPlayed?.Name,
                ["targets"] = targets,
            });
        }
        return list;
    }

    /// <summary>
    /// Makes new nodes on each call, which callers rely on: they insert their own keys into the
    /// result and attach it, and a JsonNode can have only one parent.
    /// </summary>
    private static JsonObject Placement(Transform t) => new()
    {
        ["localPosition"] = Vector(t.LocalPosition),
        ["localRotation"] = Quaternion(t.LocalRotation),
        ["localScale"] = Vector(t.LocalScale),
        ["position"] = Vector(t.Position),
        ["rotation"] = Quaternion(t.Rotation),
    };

    /// <summary>
    /// The scalar part comes last: no rotation is [0,0,0,1].
    /// </summary>
    private static JsonArray Quaternion(System.Numerics.Quaternion q) => new(Number(q.X), Number(q.Y), Number(q.Z), Number(q.W));

    /// <summary>
    /// Each component is converted by itself, so one can be text beside plain numbers: (1, NaN, 0)
    /// gives [1,"NaN",0].
    /// </summary>
    private static JsonArray Vector(Vector3 v) => new(Number(v.X), Number(v.Y), Number(v.Z));

    // JSON has no infinities or NaN (a host may set a magnification of 1e999): those go as text.
    private static JsonNode Number(float f) =>
        float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
