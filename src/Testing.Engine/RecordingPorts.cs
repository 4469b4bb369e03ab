/*
 * Answers the game's sound, device, advert and log calls by noting each in a list or flag, which
 * HeadlessWorld exposes to tests. With KeepRecords on, a handle from Play counts as playing until
 * Stop gets it. With it off, sounds and log lines leave no entries, and a ring of 256 handles
 * answers IsPlaying instead.
 */
using GloopWorks.Engine;

namespace GloopWorks.Testing;

/// <summary>The outside world as a headless host plays it: it writes down what the game asked of it.</summary>
internal sealed class RecordingPorts : IAudioOutput, IDevice, IAdvertising, ILog
{
    public readonly List<int> Interstitials = new();
    public readonly List<bool> AdInitialisations = new();
    public readonly List<string> OpenedAddresses = new();
    public readonly List<string> Sounds = new();
    public readonly List<SoundRequest> SoundRequests = new();
    public readonly List<string> LogLines = new();
    public readonly List<int> LevelLoads = new();
    private readonly Dictionary<int, (SoundRequest Req, double Ends)> _playing = new();
    private readonly int[] _recent = new int[256];
    private int _nextHandle = 1;
    public bool KeepRecords = true;
    public bool QuitRequested;
    public Action<int>? OnInterstitial;

    public int Play(in SoundRequest request)
    {
        int h = _nextHandle++;
        if (!KeepRecords)
        {
            // The low eight bits pick the slot, so handle 257 overwrites handle 1, which then
            // reads as not playing.
            _recent[h & 255] = h;
            return h;
        }
        Sounds.Add(request.SourceName);
        SoundRequests.Add(request);
        _playing[h] = (request, double.MaxValue);
        return h;
    }

    public void Stop(int handle)
    {
        // Without the match, stopping handle 1 late would silence 257 in the same slot.
        if (KeepRecords) _playing.Remove(handle);
        else if (_recent[handle & 255] == handle) _recent[handle & 255] = 0;
    }

    /// <summary>
    /// Unused and stopped slots hold 0, so handle 0 needs its own test.
    /// </summary>
    public bool IsPlaying(int handle) => KeepRecords ? _playing.ContainsKey(handle) : handle != 0 && _recent[handle & 255] == handle;
    public void OpenAddress(string address) => OpenedAddresses.Add(address);
    public void Quit() => QuitRequested = true;
    public void Initialise(bool consent) => AdInitialisations.Add(consent);
    public void ShowInterstitial(int placement)
    {
        // Recorded first, so the callback already finds this placement listed.
        Interstitials.Add(placement);
        OnInterstitial?.Invoke(placement);
    }
    public void Write(string line)
    {
        if (KeepRecords) LogLines.Add(line);
    }

    public void Write(string start, string rest)
    {
        // Joined only when kept, which spares long runs the string.
        if (KeepRecords) LogLines.Add(start + rest);
    }
}
