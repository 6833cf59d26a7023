using System.Globalization;

namespace Launcher.Tests;

/// <summary>
/// The child of <see cref="ReportKillTests"/>: "dotnet Launcher.Tests.dll append-reports FOLDER" appends
/// events to the report queue in FOLDER, numbered on from the last one there, until it is killed, saying "appending" once the first append is done.
/// </summary>
internal static class ReportAppendChild
{
    public static int Main(string[] args)
    {
        if (args is not ["append-reports", var folder])
        {
            Console.Error.WriteLine("usage: append-reports FOLDER");
            return 2;
        }

        // The ids go on from the last one queued, so that a killed child's successor continues its run.
        var queue = new ReportQueue(folder);
        var next = queue.Read().Select(e => int.Parse(e.Id, NumberStyles.HexNumber, CultureInfo.InvariantCulture) + 1).LastOrDefault();
        for (var n = 0; ; n++)
        {
            queue.Append(Enumerable.Range(next + (n * 10), 10).Select(i => ReportQueueTests.Line(ReportQueueTests.Id(i))).ToArray());
            if (n == 0)
            {
                Console.WriteLine("appending");
            }
        }
    }
}
