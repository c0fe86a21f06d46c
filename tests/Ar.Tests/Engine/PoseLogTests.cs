/*
 * Pins down the pose log, first as the text PoseLog.Format returns and then as the file a running
 * engine writes. The file tests start the engine with a PoseLogPath and the still tour, whose true
 * pose is known. The log is read back only after the engine has been shut down.
 */
using System.Numerics;
using System.Text.Json;
using ArView.Ar.SceneTracking;
using ArView.Ar.Tracking;
using ArView.Engine;

namespace ArView.Ar.Tests.Engine;

public sealed class PoseLogTests : ArEngineTest
{
    [Fact]
    public void A_line_carries_time_estimate_truth_and_whether_the_poster_is_in_view()
    {
        var estimate = new TargetPose(new Vector3(0.01f, 0.35f, -0.02f), Quaternion.Identity);
        var truth = new TargetPose(new Vector3(0, 0.35f, 0), Rotations.AngleAxis(90, Vector3.UnitX));

        // A quarter turn about x has sin 45° = cos 45° = 0.70710678, written with six decimals as
        // 0.707107, while whole numbers carry no fraction.
        Assert.Equal("""{"t":1.5,"tracked":true,"est":{"pos":[0.01,0.35,-0.02],"rot":[0,0,0,1]},"true":{"pos":[0,0.35,0],"rot":[0.707107,0,0,0.707107]},"in_view":true}""",
            PoseLog.Format(1.5, estimate, truth, true));
        // A missing estimate is written as null, but a missing truth leaves out both "true" and
        // "in_view".
        Assert.Equal("""{"t":2,"tracked":false,"est":null}""", PoseLog.Format(2, null, null, null));
    }

    [Fact]
    public void The_virtual_camera_writes_a_line_per_frame_with_its_true_pose()
    {
        BuildScene();
        var path = Path.Combine(Path.GetTempPath(), $"arview-poses-{Guid.NewGuid():N}.jsonl");
        try
        {
            Started(ArEngine.Initialize(new ArEngineOptions { Tour = "still", PoseLogPath = path }));
            int frames = 0;
            // The counter is attached after start-up, so the equality with the line count below
            // needs the first frame to arrive later than this.
            ArEngine.FrameArrived += _ => frames++;
            FramesUntil(() => frames >= 5);
            // Shutting down first ends the log, so no further line can upset the count.
            ArEngine.Deinitialize();

            var lines = File.ReadAllLines(path);
            Assert.Equal(frames, lines.Length);
            foreach (var line in lines)
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                Assert.False(root.GetProperty("tracked").GetBoolean()); // a black headless picture shows nothing
                Assert.Equal(JsonValueKind.Null, root.GetProperty("est").ValueKind);
                Assert.Equal(0.35, root.GetProperty("true").GetProperty("pos")[1].GetDouble(), 4);
                Assert.True(root.GetProperty("in_view").GetBoolean());
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void An_unwritable_pose_log_is_reported_and_the_engine_runs_without_it()
    {
        BuildScene();
        // The folder in this path is never created, so opening the log must fail.
        var path = Path.Combine(Path.GetTempPath(), $"arview-no-folder-{Guid.NewGuid():N}", "poses.jsonl");

        Assert.Equal(ArInitResult.INIT_SUCCESS, Started(ArEngine.Initialize(new ArEngineOptions { Tour = "still", PoseLogPath = path })));
        Frames(5);

        Assert.Contains(Logged, l => l.Severity == LogSeverity.Error && l.Text.Contains("pose log"));
        Assert.True(ArEngine.CameraDevice!.IsActive);
    }
}
