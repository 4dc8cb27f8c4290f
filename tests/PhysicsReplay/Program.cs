using Ropefall.PhysicsReplay;

// Child process of the physics determinism test: plays the replay scene and prints its hash.
// "--threads" steps on Jitter's worker threads.
bool threads = args.Contains("--threads");
Console.Out.WriteLine(ReplayScene.Run(threads));
return 0;
