using Ragbox.Platform;

// Placeholder entry point until the window host lands: runs the headless game for a few frames.
var engine = new Engine(new EngineOptions());
engine.Ads = HouseAds.FromConfig(engine);
Ragbox.Game.RagboxGame.Build(engine);
engine.Loop.RunFrames(60);
Console.WriteLine($"ran {engine.Time.FrameCount} frames, {engine.Scene.Count} objects");
