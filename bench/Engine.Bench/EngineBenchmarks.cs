using System.Numerics;
using ArView.Engine;
using BenchmarkDotNet.Attributes;

namespace ArView.Engine.Bench;

/// <summary>Costs of the engine's per-frame machinery, on the headless backend.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private sealed class Ticker : Component
    {
        public int Ticks;
        protected internal override void OnUpdate() => Ticks++;
        public void Ping() => Ticks++;
    }

    public const int Objects = 10_000;
    private SceneObject callTarget = null!;
    private Transform root = null!;
    private Transform[] nodes = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Quiet();
        Runtime.Initialize(new HeadlessPlatform());
        for (int i = 0; i < Objects; i++) new SceneObject("o" + i).AddComponent<Ticker>();
        callTarget = new SceneObject("target");
        callTarget.AddComponent<Ticker>();
        Runtime.World.RunUpdates();

        // A 1,000-node tree: ten levels, each node with up to three children.
        var all = new List<Transform>();
        root = new SceneObject("root").Transform;
        all.Add(root);
        for (int i = 1; all.Count < 1000; i++)
        {
            var parent = all[(i - 1) / 3];
            var t = new SceneObject("n" + i).Transform;
            t.SetParent(parent, false);
            t.LocalPosition = new Vector3(1, 0, 0);
            t.LocalRotation = Rotations.Euler(0, 10, 0);
            all.Add(t);
        }
        nodes = all.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Shutdown();

    /// <summary>One frame's each-frame callbacks over 10,000 components; divide by 10,000 for the cost per component.</summary>
    [Benchmark(OperationsPerInvoke = Objects)]
    public void EachFrameDispatchPerComponent() => Runtime.World.RunUpdates();

    [Benchmark]
    public void ByNameCall() => callTarget.Call("Ping");

    /// <summary>Moves the root, then reads every node's world matrix.</summary>
    [Benchmark]
    public float WorldMatrixUpdate1000Nodes()
    {
        root.LocalPosition += new Vector3(0.001f, 0, 0);
        float sum = 0;
        foreach (var n in nodes) sum += n.LocalToWorld.M41;
        return sum;
    }
}
