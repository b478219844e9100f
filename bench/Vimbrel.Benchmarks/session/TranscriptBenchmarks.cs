using BenchmarkDotNet.Attributes;
using Vimbrel.Session;

namespace Vimbrel.Benchmarks.Session;

/// <summary>Entries the size of a typical chat line, made once so that only the transcript allocates.</summary>
internal static class SampleEntries
{
    public const int EntryLength = 60;

    public const int Million = 1_000_000;

    public static readonly TranscriptEntry[] Pool = [.. Enumerable.Range(0, 1024).Select(Make)];

    public static Transcript Build(int entries)
    {
        var transcript = new Transcript();
        for (int i = 0; i < entries; i++)
        {
            transcript.Append(Pool[i % Pool.Length]);
        }

        return transcript;
    }

    // A message whose text form ("<color=#858585>user1</color>: line 1 xxx\n") is 60 characters.
    private static TranscriptEntry Make(int i)
    {
        string nickname = $"user{i % 97}";
        string head = $"<color=#858585>{nickname}</color>: line {i} ";
        return Entries.Message(default, nickname, $"line {i} " + new string('x', EntryLength - head.Length - 1), mentionsMe: false);
    }
}

/// <summary>
/// A million 60-character appends in all (time, and with the memory diagnoser the bytes allocated:
/// the window's chunks and line columns, about 10 MB, whatever the number of entries, since chunks
/// the window leaves hold the next text).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class TranscriptAppendBenchmarks
{
    [Benchmark]
    public long AppendAMillionEntries() => SampleEntries.Build(SampleEntries.Million).Length;
}

/// <summary>1,000 appends onto an empty transcript and onto one of 999,000 entries: the cost must not grow.</summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class TranscriptAppendTailBenchmarks
{
    private Transcript transcript = new();

    [Params(0, 999_000)]
    public int EntriesBefore { get; set; }

    [IterationSetup]
    public void BuildTranscript() => transcript = SampleEntries.Build(EntriesBefore);

    [Benchmark]
    public long AppendAThousandEntries()
    {
        for (int i = 0; i < 1000; i++)
        {
            transcript.Append(SampleEntries.Pool[i % SampleEntries.Pool.Length]);
        }

        return transcript.Length;
    }
}

/// <summary>
/// What a screen does once per frame on a million-entry transcript: look at the length and take what
/// is new since its last look. Nothing new must cost the same as a length check; otherwise the cost
/// follows the new part.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class TranscriptReadBenchmarks
{
    private Transcript transcript = new();

    [Params(0, 60, 6_000, 600_000)]
    public int NewCharacters { get; set; }

    [GlobalSetup]
    public void BuildTranscript() => transcript = SampleEntries.Build(SampleEntries.Million);

    [Benchmark]
    public int TakeWhatIsNew() => transcript.ReadFrom(transcript.Length - NewCharacters).Length;
}

/// <summary>
/// A million channel-message entries as the session makes them, appended to the transcript, beside
/// the same entries written out in the room's text form: what the store saves by keeping entries
/// and writing text only when it is read.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class EntryWriteBenchmarks
{
    private static readonly string[] Nicknames = [.. Enumerable.Range(0, 10_000).Select(i => "nick" + i)];
    private static readonly string[] Texts = [.. Enumerable.Range(0, 1024).Select(i => $"message {i} hello world, the quick brown fox jumps")];

    [Benchmark(Baseline = true, OperationsPerInvoke = SampleEntries.Million)]
    public long EntriesWrittenAsText()
    {
        long length = 0;
        for (int i = 0; i < SampleEntries.Million; i++)
        {
            length += EntryMarkup.Of(Entries.Message(default, Nicknames[i % Nicknames.Length], Texts[i % Texts.Length], mentionsMe: false)).Length;
        }

        return length;
    }

    [Benchmark(OperationsPerInvoke = SampleEntries.Million)]
    public long EntriesAppended()
    {
        var transcript = new Transcript();
        for (int i = 0; i < SampleEntries.Million; i++)
        {
            transcript.Append(Entries.Message(default, Nicknames[i % Nicknames.Length], Texts[i % Texts.Length], mentionsMe: false));
        }

        return transcript.Length;
    }
}
