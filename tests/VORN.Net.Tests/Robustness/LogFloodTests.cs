/*
 * Measures how much text a flood of random datagrams makes the server write, through its log
 * callback and the console together, and fails above 4096 characters. Four threads send from their
 * own sockets while the console is redirected to a counting writer. A client then connects as a
 * marker that the flood has been read, and only after that is the total taken.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using VORN.Net.Client;
using VORN.Net.Tests.Support;
using VORN.Net.Transport;

namespace VORN.Net.Tests.Robustness;

/// <summary>Runs alone: it counts everything the process writes to its console while the flood lasts.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "console";
}

[Collection(ConsoleCollection.Name)]
public class LogFloodTests
{
    private const int Datagrams = 100_000;
    private const int Senders = 4;

    /// <summary>Counts the characters written through it.</summary>
    private sealed class CountingWriter : TextWriter
    {
        /// <summary>
        /// Any thread may write to the console, so the count is changed and read only through
        /// Interlocked.
        /// </summary>
        private long _written;
        public long Written => Interlocked.Read(ref _written);
        public override Encoding Encoding => Encoding.UTF8;
        /// <summary>
        /// TextWriter passes overloads not overridden here, such as Write(char[]), on to this one
        /// character by character, so they are counted too.
        /// </summary>
        public override void Write(char value) => Interlocked.Increment(ref _written);
        public override void Write(string? value) => Interlocked.Add(ref _written, value?.Length ?? 0);
        /// <summary>
        /// The line end counts as one character on every platform: "abc" adds 4 and null adds 1.
        /// </summary>
        public override void WriteLine(string? value) => Interlocked.Add(ref _written, (value?.Length ?? 0) + 1);
    }

    [Fact]
    public void AHundredThousandGarbageDatagramsAddAFewKilobytesOfLogAtMost()
    {
        long logged = 0;
        var lines = new List<string>();
        var options = NetHarness.DefaultOptions() with
        {
            // One socket and thread: a client that connects after the flood is admitted only once all of it was read.
            NetworkShards = 1,
            Log = line =>
            {
                Interlocked.Add(ref logged, line.Length + 1);
                lock (lines) lines.Add(line);
            },
        };
        var console = new CountingWriter();
        var (stdout, stderr) = (Console.Out, Console.Error);
        Console.SetOut(console);
        Console.SetError(console);
        try
        {
            using var net = new NetHarness(options);
            // Lines logged while the harness starts are subtracted later; console output has no
            // such baseline and counts in full.
            long before = Interlocked.Read(ref logged);
            var senders = Enumerable.Range(0, Senders).Select(i => new Thread(() => SendGarbage(net.Server.Port, seed: 10 + i))).ToList();
            senders.ForEach(t => t.Start());
            senders.ForEach(t => t.Join());
            var marker = net.Connected("AfterTheFlood");
            Assert.Equal(ClientState.Connected, marker.Client.State);

            long added = Interlocked.Read(ref logged) - before + console.Written;
            string sample;
            lock (lines) sample = string.Join(" | ", lines.Take(5));
            Assert.True(added <= 4096, $"the flood added {added} characters of log and console output; the log began: {sample}");
        }
        finally
        {
            // Console writers belong to the whole process, so they are put back even when the
            // assertion fails. The harness has been disposed by then, as its scope is the try
            // block.
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }

    private static void SendGarbage(int port, int seed)
    {
        var mutator = new MessageMutator(seed);
        using var socket = new UdpClient();
        socket.Connect(IPAddress.Loopback, port);
        // Each thread sends 100,000 / 4 = 25,000 datagrams and pauses 50 times, at 0, 500 and so
        // on up to 24,500.
        for (int i = 0; i < Datagrams / Senders; i++)
        {
            socket.Send(mutator.Datagram());
            // Paced so that the kernel keeps them: dropped ones would prove nothing.
            if (i % 500 == 0) Thread.Sleep(1);
        }
    }
}
