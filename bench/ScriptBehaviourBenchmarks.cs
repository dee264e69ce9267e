using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Zarvik.Runtime;

namespace Bench;

/// <summary>A frame of <see cref="Objects"/> script-bound scene objects, each moved by its Lua object
/// (<c>transform.LocalPosition = Vector3(x, y, 0)</c>) from one Lua update looping over them, against the
/// same moves written in host code.</summary>
[MemoryDiagnoser]
public class ScriptBehaviourBenchmarks
{
    public const int Objects = 1000;

    const string Script = """
        local Vector3 = CS.System.Numerics.Vector3
        local movers = {}
        local frame = 0
        function addMover(obj, x) movers[#movers + 1] = { transform = obj.Transform, x = x } end
        function step(dt)
          frame = frame + 1
          for i = 1, #movers do
            local m = movers[i]
            m.transform.LocalPosition = Vector3(m.x, frame, 0)
          end
          return frame
        end
        """;

    BenchGame m_Game = null!;
    readonly Transform[] m_Transforms = new Transform[Objects];
    Launcher.FDelegate m_Step = null!;
    int m_HostFrame;

    [GlobalSetup]
    public void Setup()
    {
        m_Game = new BenchGame();
        m_Game.Env.DoString(Script, "movers");
        var add = m_Game.Env.GetGlobalFunc<Action<SceneObject, int>>("addMover")!;
        for (int i = 0; i < Objects; i++)
        {
            var obj = new SceneObject("mover" + i);
            m_Transforms[i] = obj.Transform;
            add(obj, i);
        }
        m_Step = m_Game.Env.GetGlobalFunc<Launcher.FDelegate>("step")!;
    }

    [Benchmark(Baseline = true)]
    public int HostLoop()
    {
        int frame = ++m_HostFrame;
        for (int i = 0; i < m_Transforms.Length; i++) m_Transforms[i].LocalPosition = new Vector3(i, frame, 0);
        return Check(frame);
    }

    [Benchmark]
    public int LuaLoop() => Check(m_Step(0.016f));

    /// <summary>Throws unless the first and last objects stand where this frame put them.</summary>
    int Check(int frame)
    {
        if (m_Transforms[0].LocalPosition != new Vector3(0, frame, 0) || m_Transforms[^1].LocalPosition != new Vector3(Objects - 1, frame, 0))
            throw new InvalidOperationException($"frame {frame}: the objects were not moved ({m_Transforms[^1].LocalPosition})");
        return frame;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Game.Dispose();
}
