using System.Diagnostics;
using System.Numerics;
using Ragbox.Game;
using Ragbox.Platform;

// Benchmarks print figures, one line each; they never fail a build.
// "soak [FRAMES] [SEED]" and "soak-web [CASES] [SEED]" are the long reliability runs (bench/Soak.cs).
if (args.Length > 0 && args[0].StartsWith("soak", StringComparison.Ordinal)) return Ragbox.Bench.SoakRun.Run(args);
int figures = args.Length > 0 ? int.Parse(args[0]) : 200;
int vel = args.Length > 1 ? int.Parse(args[1]) : 8, pos = args.Length > 2 ? int.Parse(args[2]) : 3;
var engine = new Engine(new EngineOptions { Seed = 1, Warn = _ => { } });
var world = RagboxGame.Build(engine);
engine.Physics.VelocityIterations = vel; engine.Physics.PositionIterations = pos;
for (int i = 0; i < figures; i++)
{
    var t = i % 2 == 0 ? world.Content.Stick : world.Content.Stick2;
    engine.Scene.Instantiate(t, new Vector3(-12 + (i % 25) * 1.0f, -2 + (i / 25) * 3.0f, 0));
}
var times = new List<double>();
var sw = new Stopwatch();
for (int f = 0; f < 660; f++)
{
    sw.Restart();
    engine.Loop.RunFrame(1f / 60f);
    if (f >= 60) times.Add(sw.Elapsed.TotalMilliseconds);
}
times.Sort();
var w = engine.Physics.Aether;
Console.WriteLine($"last step: contacts {w.ContactsUpdateTime.TotalMilliseconds:F2} ms, newContacts {w.NewContactsTime.TotalMilliseconds:F2}, solve {w.SolveUpdateTime.TotalMilliseconds:F2}, ccd {w.ContinuousPhysicsTime.TotalMilliseconds:F2}, total {w.UpdateTime.TotalMilliseconds:F2}");
int awake = 0; foreach (var b in w.BodyList) if (b.Awake) awake++;
Console.WriteLine($"awake bodies {awake}");
Console.WriteLine($"crowd {figures} figures: median {times[times.Count / 2]:F2} ms, p99 {times[(int)(times.Count * 0.99)]:F2} ms, bodies {engine.Physics.BodyCount}, contacts {engine.Physics.ContactCount}");
return 0;
