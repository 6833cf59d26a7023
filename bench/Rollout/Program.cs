/*
 * Gives a crowd of random install ids their rollout buckets and prints how many fall under each
 * percentage, what raising the percentage does and whom a new salt picks. It then times the
 * release choice for the first of those ids, with the same salt written into the config, and the
 * reading of the local records. The ids, salt and buckets made at the top serve the later steps.
 * It only prints figures: the exit code is 0 whatever they are.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Config;
using Engine.Testing;
using Launcher;

// The rollout as a simulation of many devices, and the cost of a device's choice on a launch.
// Usage: dotnet run -c Release --project bench/Rollout [-- DEVICES]
var devices = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 100_000;
// ToArray fixes the ids; a lazy sequence would draw new ones on each pass, and buckets[i] would no
// longer belong to ids[i].
var ids = Enumerable.Range(0, devices).Select(_ => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))).ToArray();
var salt = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
var buckets = ids.Select(id => ReleaseRules.Bucket(salt, id)).ToArray();

Console.WriteLine($"{devices} random install ids, one salt");
foreach (var percent in new[] { 1, 5, 10, 25, 50, 100 })
{
    // A bucket is compared as a fraction of one, so 10 % takes those below 0.10; 10,234 of 100,000
    // devices prints as 10.23.
    var share = buckets.Count(b => b < percent / 100.0) * 100.0 / devices;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  rollout {percent,3} %: {share,7:0.00} % of the devices in"));
}

// Stays 0 because a device's bucket does not depend on the percentage: whatever is below 0.10 is
// also below 0.25.
var lost = 0;
for (var i = 0; i < devices; i++)
{
    // Raised from 10 % to 25 %: a device in before and out after would be lost.
    lost += buckets[i] < 0.10 && !(buckets[i] < 0.25) ? 1 : 0;
}

var newSalt = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
// The share of the first group that the new salt puts below 0.10 again. Near 10 means the salt
// draws a fresh group; 100 would mean the same devices go first every time.
var firstAgain = ids.Where((id, i) => buckets[i] < 0.10).Count(id => ReleaseRules.Bucket(newSalt, id) < 0.10) * 100.0 / buckets.Count(b => b < 0.10);
Console.WriteLine($"  raised from 10 % to 25 %: {lost} devices left the rollout");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the next release at 10 % (a new salt): {firstAgain:0.0} % of its devices were in the first 10 % before"));

// The cost of the choice: the signed entries read, the bucket, the decision; and the records read beside it.
var config = Encoding.UTF8.GetBytes(
    "<root><version value=\"1.0.2\" /><assemblyMd5 value=\"0123456789abcdef0123456789abcdef\" />" +
    "<assemblySha256 value=\"0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef\" /><assemblySize value=\"20480\" />" +
    "<controlVersion value=\"1.0.1\" /><controlMd5 value=\"fedcba9876543210fedcba9876543210\" />" +
    $"<controlSha256 value=\"{new string('1', 64)}\" /><controlSize value=\"100\" /><rolloutSalt value=\"{salt}\" /><rolloutPercent value=\"10\" />" +
    "<rolloutSchedule value=\"2027-01-03T00:00:00Z=50,2027-01-04T00:00:00Z=100\" /><signedAt value=\"2027-01-02T12:00:00Z\" /></root>");
using var world = new TestWorld();
// Done once, outside the timed action, so its cost is not in the figures.
var signed = SignedGameConfig.Read(config, [], "Bench", out _);
// A fixed time, six hours after signedAt and six before the first schedule entry, so the decision
// does not hang on the machine's clock.
var now = new DateTime(2027, 1, 2, 18, 0, 0, DateTimeKind.Utc);
Console.WriteLine("the choice on a launch, median of 2001 rounds:");
Report("rules read + bucket + decision (main thread)", () => ReleaseChoice.Decide(ReleaseRules.From(signed, out _)!, ids[0], now, string.Empty, new HashSet<string>()));
Report("install id + build health records (off the main thread)", () =>
{
    InstallId.Get();
    BuildTrial.Failed(2, new HashSet<string>());
});
return 0;

static void Report(string what, Action action)
{
    // Runs once untimed, to keep first-call costs out of the rounds.
    action();
    var times = new double[2001];
    for (var i = 0; i < times.Length; i++)
    {
        var watch = Stopwatch.StartNew();
        action();
        times[i] = watch.Elapsed.TotalMicroseconds;
    }

    // With 2001 sorted values, index 1000 is the exact middle, and the two ends are the minimum
    // and maximum.
    Array.Sort(times);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-58} {times[times.Length / 2],8:0.0} us (min {times[0]:0.0}, max {times[^1]:0.0})"));
}
