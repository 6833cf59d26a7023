namespace Launcher;

/// <summary>What <see cref="GameLaunchStatus.LAUNCH_WAIT"/> waits for.</summary>
internal enum LaunchWait
{
    /// <summary>A step task runs (a request, a job, or a pause before the next attempt) and writes the next state.</summary>
    Step,

    /// <summary>A notice box waits for the player: the servers are down, or the CDN stayed unreachable.</summary>
    Player,
}

/// <summary>The facts of one launch that outlive a single step, in one place.</summary>
internal sealed class LaunchRun
{
    public LaunchWait Wait { get; set; } = LaunchWait.Step;

    /// <summary>States whose step runs once per launch and has begun.</summary>
    public HashSet<GameLaunchStatus> BegunOnce { get; } = new();

    /// <summary>The start object's first frame is still to come: a throw of the build there is recorded.</summary>
    public bool WatchingStartObject { get; set; }

    /// <summary>The start bundle, read off the main thread from the moment the launch goes for the assembly; the hand-over takes it.</summary>
    public Task<StartBundleRead>? StartBundleRead { get; set; }

    /// <summary>This start refused the update the CDN offered: the last verified build runs.</summary>
    public bool UpdateRefused { get; set; }

    /// <summary>The packaged copy already failed its comparison once in this launch.</summary>
    public bool PackagedCopyRejected { get; set; }

    /// <summary>The assembly the hand-over runs is the document copy: read from it, or just written to it.</summary>
    public bool AssemblyInDocument { get; set; }

    /// <summary>The verified CDN copy could not be kept in the document directory: it runs from memory, and nothing records it.</summary>
    public bool RunsFromMemory { get; set; }

    /// <summary>The verified MD5 of the assembly the hand-over runs: the build.</summary>
    public string AssemblyMd5 { get; set; } = string.Empty;

    /// <summary>Its verified SHA-256, where the launch is signed: what its trial and the release rules know it by.</summary>
    public string AssemblySha256 { get; set; } = string.Empty;

    /// <summary>The build runs on trial: it has not yet reported itself healthy nor run the signed time.</summary>
    public bool OnTrial { get; set; }

    /// <summary>The release the accepted configuration put in force for this device; null when unsigned or nothing fresh was accepted.</summary>
    public ReleaseInForce? Release { get; set; }

    /// <summary>The descramble of the verified assembly, made while its bytes arrived.</summary>
    public DescrambleCache Descrambled { get; } = new();

    /// <summary>The CDN hosts that failed in this launch, passed over for a while.</summary>
    public CdnHosts Hosts { get; } = new();

    /// <summary>The package's update key and the signed configuration accepted in this launch.</summary>
    public SignedUpdates Signing { get; set; } = SignedUpdates.Unsigned;
}
