using System.Diagnostics.Metrics;

namespace Ninefold.Server;

/// <summary>
/// The server's own instruments, beside the framework's requests by route and status: submissions
/// by verdict, the replay time, the replay queue, storage errors. They cost nothing while nobody
/// listens (Ninefold:Metrics off).
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Ninefold.Server";

    private readonly Counter<long> submissions;
    private readonly Counter<long> storageErrors;

    public ServerMetrics(IMeterFactory factory, ReplayPool replays)
    {
        var meter = factory.Create(MeterName);
        submissions = meter.CreateCounter<long>("ninefold.submissions", description: "Games submitted, by verdict");
        storageErrors = meter.CreateCounter<long>("ninefold.storage.errors", description: "Requests that failed in the storage, by kind");
        // A replay takes a few milliseconds; the buckets are spread over where they fall.
        var replayTime = meter.CreateHistogram("ninefold.replay.duration", unit: "s", description: "Time of one replay",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.25, 1] });
        replays.Timed = seconds => replayTime.Record(seconds);
        meter.CreateObservableGauge("ninefold.replay.queue", () => replays.Taken - replays.Running, description: "Submissions waiting for a replay");
        meter.CreateObservableGauge("ninefold.replay.running", () => replays.Running, description: "Replays under way");
    }

    public void Submission(string verdict) => submissions.Add(1, new KeyValuePair<string, object?>("verdict", verdict));

    public void StorageError(string kind) => storageErrors.Add(1, new KeyValuePair<string, object?>("kind", kind));

    /// <summary>The verdict of a submission from its answer's status.</summary>
    public static string Verdict(int status) => status switch
    {
        200 => "accepted",
        400 => "malformed",
        401 => "unauthorized",
        413 => "too-large",
        422 => "refused",
        429 => "rate-limited",
        503 => "busy",
        _ => "other",
    };
}
