using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Shell.Update.Transfer;

/// <summary>
/// The web client of the resource update: downloads one address into one file, streaming into a
/// pending file in the destination's folder and placing it only after the caller's check passes, so
/// the destination never holds a partial or unchecked file. One client holds one pool
/// of connections for every transfer; bodies are asked for and kept without any content coding,
/// so a file's MD5 is over exactly the bytes the server stores.
/// </summary>
public sealed class TransferClient : IDisposable
{
    private const int ChunkSize = 128 * 1024;

    private readonly HttpClient http;
    private readonly TransferClientOptions options;
    private readonly TimeProvider clock;
    private readonly ChunkPool chunkPool;

    /// <param name="clock">Times the stall time-out; the system clock unless given.</param>
    public TransferClient(TransferClientOptions? options = null, TimeProvider? clock = null)
    {
        this.options = options ?? new TransferClientOptions();
        this.clock = clock ?? TimeProvider.System;
        chunkPool = new ChunkPool(ChunkSize, this.clock);
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = this.options.StallTimeout,
            EnableMultipleHttp2Connections = true,
        };
        http = new HttpClient(handler)
        {
            // Large files take as long as they take; a silent connection is caught by the stall timeout.
            Timeout = Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = this.options.HttpVersion,
            // Plain http has no negotiation, so HTTP/2 there only works by prior knowledge: exactly.
            DefaultVersionPolicy = this.options.HttpVersion >= HttpVersion.Version20 ? HttpVersionPolicy.RequestVersionExact : HttpVersionPolicy.RequestVersionOrHigher,
        };
        http.DefaultRequestHeaders.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
    }

    /// <summary>
    /// Starts a transfer and returns at once. Progress and completion are reported on the
    /// transfer's threads; the returned task ends after <see cref="TransferRequest.Completed"/> has
    /// returned and never faults: every failure, a malformed address included, is a result.
    /// </summary>
    public Task<TransferResult> Start(TransferRequest request, CancellationToken cancellationToken = default) =>
        Task.Run(() => RunAsync(request, cancellationToken), CancellationToken.None);

    public void Dispose()
    {
        http.Dispose();
        chunkPool.Dispose();
    }

    private async Task<TransferResult> RunAsync(TransferRequest request, CancellationToken cancellationToken)
    {
        var attempt = new Attempt();
        TransferResult result;
        try
        {
            result = TryParseAddress(request.Address, out var address)
                ? await DownloadAsync(request, address, attempt, cancellationToken)
                : attempt.Result(TransferOutcome.Failed, $"\"{request.Address}\" is not an http or https address; the manifest or the resource server setting is wrong.");
        }
        catch (LocalFileException e)
        {
            result = attempt.Result(TransferOutcome.FailedLocally, $"\"{request.DestinationPath}\" could not be written: {e.InnerException!.Message}") with { LocalCause = e.InnerException };
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            result = attempt.Result(TransferOutcome.Cancelled, $"The transfer of {request.Address} was cancelled.");
        }
        catch (OperationCanceledException)
        {
            result = attempt.Result(TransferOutcome.Failed, $"{request.Address} sent nothing for {options.StallTimeout.TotalSeconds:0.#} s; the attempt was given up.");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            result = attempt.Result(TransferOutcome.Failed, e.Message);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"transfer of {request.Address}");
            result = attempt.Result(TransferOutcome.Failed, e.Message);
        }

        Report(request, result);
        return result;
    }

    private async Task<TransferResult> DownloadAsync(TransferRequest request, Uri address, Attempt attempt, CancellationToken cancellationToken)
    {
        // The stall timer runs on the injected clock; the linked source ends on either.
        using var stallTimer = new CancellationTokenSource(options.StallTimeout, clock);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, stallTimer.Token);
        using var message = new HttpRequestMessage(HttpMethod.Get, address)
        {
            Version = http.DefaultRequestVersion,
            VersionPolicy = http.DefaultVersionPolicy,
        };
        using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token);
        if (!response.IsSuccessStatusCode)
        {
            return attempt.Result(TransferOutcome.Failed, $"The server answered {(int)response.StatusCode} ({response.ReasonPhrase}) for {request.Address}.");
        }

        attempt.TotalBytes = response.Content.Headers.ContentLength ?? -1;
        using var md5 = request.ExpectedMd5 is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var file = Locally(() => PendingFile.Create(request.DestinationPath, attempt.TotalBytes));
        await ReceiveAsync(request, response.Content, file, md5, attempt, stallTimer, stall.Token);
        if (attempt.TotalBytes >= 0 && attempt.BytesReceived != attempt.TotalBytes)
        {
            return attempt.Result(TransferOutcome.Failed, $"{request.Address} ended after {attempt.BytesReceived} of {attempt.TotalBytes} bytes.");
        }

        cancellationToken.ThrowIfCancellationRequested();
        if (md5 is not null)
        {
            attempt.Md5 = Convert.ToHexStringLower(md5.GetHashAndReset());
            // Compared as the worker's check compares, so a file placed here also passes the next start's check.
            if (!string.Equals(attempt.Md5, request.ExpectedMd5, StringComparison.Ordinal))
            {
                return attempt.Result(TransferOutcome.Rejected, $"The content of {request.Address} failed its check: its MD5 is {attempt.Md5}, not {request.ExpectedMd5}.");
            }
        }

        if (!Passes(request, file.ReadablePath, out var why))
        {
            return attempt.Result(TransferOutcome.Rejected, why);
        }

        Locally(() => file.Place(request.DestinationPath));
        return attempt.Result(TransferOutcome.Succeeded, "");
    }

    private async Task ReceiveAsync(TransferRequest request, HttpContent content, PendingFile file, IncrementalHash? md5, Attempt attempt, CancellationTokenSource stallTimer, CancellationToken stall)
    {
        await using var body = await content.ReadAsStreamAsync(stall);
        // Two chunks take turns: while one is written and hashed, the next is received into the other.
        // The MD5 is taken of the bytes as they arrive, so a file is never read back from the disk.
        byte[][] chunks = [chunkPool.Rent(), chunkPool.Rent()];
        var storing = Task.CompletedTask;
        try
        {
            var turn = 0;
            int read;
            while ((read = await FillAsync(request, body, chunks[turn], attempt, stallTimer, stall)) > 0)
            {
                await storing;
                var (chunk, length) = (chunks[turn], read);
                if (attempt.BytesReceived == attempt.TotalBytes)
                {
                    // The last chunk (for most files the only one): nothing more to receive meanwhile.
                    Store(file, md5, chunk, length);
                }
                else
                {
                    storing = Task.Run(() => Store(file, md5, chunk, length), CancellationToken.None);
                }

                turn ^= 1;
            }

            await storing;
        }
        finally
        {
            // After a failed receive the last store still finishes before the file closes and its chunk goes back.
            await storing.ContinueWith(static _ => { }, TaskScheduler.Default);
            chunkPool.Return(chunks[0]);
            chunkPool.Return(chunks[1]);
        }
    }

    /// <summary>
    /// Receives into <paramref name="chunk"/> until it is full or the body has ended, so a small file is
    /// one chunk, stored and hashed at once, whatever pieces the network delivers it in. Every read
    /// counts as received and is reported, and starts the stall timer again.
    /// </summary>
    private async ValueTask<int> FillAsync(TransferRequest request, Stream body, byte[] chunk, Attempt attempt, CancellationTokenSource stallTimer, CancellationToken stall)
    {
        // Past the announced length nothing is asked for: the reply has ended and the connection is free.
        var room = attempt.TotalBytes >= 0 ? (int)Math.Clamp(attempt.TotalBytes - attempt.BytesReceived, 0, chunk.Length) : chunk.Length;
        var filled = 0;
        int read;
        while (filled < room && (read = await body.ReadAsync(chunk.AsMemory(filled, room - filled), stall)) > 0)
        {
            stallTimer.CancelAfter(options.StallTimeout);
            filled += read;
            attempt.BytesReceived += read;
            request.Progress?.Invoke(new TransferProgress(attempt.BytesReceived, attempt.TotalBytes));
        }

        return filled;
    }

    private static void Store(PendingFile file, IncrementalHash? md5, byte[] chunk, int length)
    {
        Locally(() => file.Append(chunk.AsSpan(0, length)));
        md5?.AppendData(chunk, 0, length);
    }

    private static bool Passes(TransferRequest request, string pending, out string why)
    {
        why = "";
        if (request.Check is null)
        {
            return true;
        }

        try
        {
            if (request.Check(pending))
            {
                return true;
            }

            why = $"The content of {request.Address} failed its check.";
        }
        catch (Exception e)
        {
            why = $"The content of {request.Address} could not be checked: {e.Message}";
        }

        return false;
    }

    private static void Report(TransferRequest request, TransferResult result)
    {
        try
        {
            request.Completed?.Invoke(result);
        }
        catch (Exception e)
        {
            // The transfer's own thread has no one above it to catch this.
            Log.Exception(e, $"completion handler of the transfer of {request.Address}");
        }
    }

    private static bool TryParseAddress(string text, out Uri address) =>
        Uri.TryCreate(text, UriKind.Absolute, out address!) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps);

    /// <summary>Runs a step on the local file system; its failure is the disk's, not the network's, and retrying will not cure it.</summary>
    private static void Locally(Action step) => Locally(() =>
    {
        step();
        return true;
    });

    private static T Locally<T>(Func<T> step)
    {
        try
        {
            return step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LocalFileException(e);
        }
    }

    /// <summary>What one attempt has received so far, for the result whichever way it ends.</summary>
    private sealed class Attempt
    {
        public long BytesReceived { get; set; }

        public long TotalBytes { get; set; } = -1;

        public string Md5 { get; set; } = "";

        public TransferResult Result(TransferOutcome outcome, string error) => new(outcome, error, BytesReceived, TotalBytes) { Md5 = Md5 };
    }

    /// <summary>Carries a file-system failure past the handlers of network failures.</summary>
    private sealed class LocalFileException(Exception inner) : Exception(inner.Message, inner);
}
