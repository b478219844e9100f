/*
 * Exercises SpeechService as a protocol client: how utterances are framed, what happens while
 * nothing listens, and which socket path the environment yields. Speak only hands an utterance
 * over, so the tests learn the outcome by awaiting blocks, commands or log lines. The recorder
 * keeps the lines of a block raw and apart from the commands, which shows both the escaping and
 * whether spoken text leaked out as a command.
 */
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Desktop.Speech;
using Vimbrel.Screens;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Speech;

// The client of the desktop's speech service against a recording service on a real Unix socket.
public sealed class SpeechServiceTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Each_utterance_is_one_block_at_its_priority_and_what_was_said_cannot_end_the_block()
    {
        await using var service = new RecordingSpeechService(SocketPath());
        var log = new RecordingLog();
        // The inner scope disposes the client while the service still runs, so that its closing
        // QUIT can be recorded.
        await using (var speech = new SpeechService(service.SocketPath, log, TimeProvider.System))
        {
            speech.Speak(new Utterance("bob: hello there", Important: false));
            // A lone "." ends a block, and the QUIT after it would then be read as a command. CR
            // and LF each become a space, hence the two spaces on either side of the dot in the
            // expected line.
            speech.Speak(new Utterance("notice: connection lost\r\n.\r\nQUIT", Important: true));
            // A leading dot is doubled on the wire, and the recorder does not undo that, so two
            // dots are expected.
            speech.Speak(new Utterance(".hidden dot", Important: false));

            var first = await service.NextAsync(Timeout);
            Assert.Equal(("text", "bob: hello there", "user:vimbrel:chat"), (first.Priority, first.Text, first.Client));
            var second = await service.NextAsync(Timeout);
            Assert.Equal("message", second.Priority);
            Assert.Equal(["notice: connection lost  .  QUIT"], second.Lines);
            var third = await service.NextAsync(Timeout);
            Assert.Equal(["..hidden dot"], third.Lines);
        }

        // Closing says goodbye, the last command of the connection.
        await service.WaitForCommandAsync("QUIT", Timeout);
        Assert.Equal("QUIT", service.Commands[^1]);
        Assert.Contains("SET SELF SSML_MODE off", service.Commands);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public async Task No_service_is_said_once_in_the_log_and_tried_again_later()
    {
        string path = SocketPath();
        var log = new RecordingLog();
        // This clock moves only through Advance, so the retry delay cannot run out by itself.
        var time = new FakeTimeProvider();
        await using var speech = new SpeechService(path, log, time);
        speech.Speak(new Utterance("one", false));
        speech.Speak(new Utterance("two", false));
        // The first attempt must have failed before a service binds this path, or "one" could
        // still be heard.
        await log.WaitForAsync(line => line.StartsWith("Speech: no speech service at " + path, StringComparison.Ordinal), Timeout, 0);

        await using var service = new RecordingSpeechService(path);
        time.Advance(SpeechService.RetryAfter);
        speech.Speak(new Utterance("three", false));

        // "one" met no service and is gone; "two" waited in the queue and may or may not have met it.
        var heard = new List<string> { (await service.NextAsync(Timeout)).Text };
        // Blocks keep their order, so a first block other than "three" is "two", and "three" must
        // come next.
        if (heard[0] != "three")
        {
            heard.Add((await service.NextAsync(Timeout)).Text);
        }

        Assert.Contains(heard, said => said == "three");
        Assert.DoesNotContain("one", heard);
        Assert.Single(log.Lines, line => line.StartsWith("Speech: no speech service", StringComparison.Ordinal));
    }

    /// <summary>
    /// A Unix address wins over the runtime directory, which serves only when no address is set. A
    /// network address gives null even though a runtime directory is there to fall back on.
    /// </summary>
    [Theory]
    [InlineData("unix_socket:/run/user/7/speech.sock", "/x", "/run/user/7/speech.sock")]
    [InlineData(null, "/run/user/7", "/run/user/7/speech-dispatcher/speechd.sock")]
    [InlineData("inet_socket:127.0.0.1:6560", "/run/user/7", null)] // a network address is not for a chat's lines
    [InlineData(null, null, null)]
    public void The_socket_is_found_where_the_desktop_names_it(string? address, string? runtime, string? expected) =>
        Assert.Equal(expected, SpeechService.SocketPath(name => name switch
        {
            "SPEECHD_ADDRESS" => address,
            "XDG_RUNTIME_DIR" => runtime,
            _ => null,
        }));

    /// <summary>
    /// A new name per call keeps tests off each other's sockets, and ten hex digits keep it short,
    /// as Unix socket paths have a small length limit.
    /// </summary>
    internal static string SocketPath() => Path.Combine(Path.GetTempPath(), "vs-" + Guid.NewGuid().ToString("N")[..10] + ".sock");
}
