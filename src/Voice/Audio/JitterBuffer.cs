namespace Voice.Audio;

/// <summary>
/// Reorders one speaker's frames by sequence number and releases them at the playback clock. Playback starts once
/// <see cref="targetDepth"/> frames are waiting, which absorbs network jitter of about that many frame times; a
/// missing frame is played as a concealed one, a late frame is dropped, and a stream that runs dry stops until it
/// fills again (so a speaker who paused does not play a tail of concealment noise). A stream that never pauses (a
/// server's mix) would keep for good any backlog it once built up (the player stalled at start, a burst arrived):
/// beyond twice the target depth the oldest frames are skipped back down to it, counted as late.
/// </summary>
public sealed class JitterBuffer
{
    public const int MaxDepth = 50;

    private readonly SortedDictionary<uint, byte[]> frames = new();
    private readonly int targetDepth;
    private uint next;
    private bool playing;
    private int missesInRow;

    // Frames concealed since the last real one: lost only if the stream goes on past them (at the end of a talk
    // spurt they were never sent).
    private int concealedPending;

    public JitterBuffer(int targetDepth = 3) => this.targetDepth = Math.Clamp(targetDepth, 1, MaxDepth);

    public int count => frames.Count;
    public bool isPlaying => playing;
    public long lost { get; private set; }
    public long late { get; private set; }

    public void Push(uint seq, byte[] payload)
    {
        if (playing && (int)(seq - next) < 0)
        {
            late++;
            return;
        }
        if (playing && seq - next > MaxDepth)
        {
            // The sender restarted or we fell far behind: start over from what arrives now.
            frames.Clear();
            playing = false;
        }
        frames[seq] = payload;
        while (frames.Count > MaxDepth) frames.Remove(frames.Keys.First());
    }

    /// <summary>The frame to play now: a packet, an empty array for a frame to conceal, or null for silence.</summary>
    public byte[]? Pop()
    {
        if (!playing)
        {
            if (frames.Count < targetDepth) return null;
            playing = true;
            next = frames.Keys.First();
            missesInRow = 0;
            concealedPending = 0;
        }
        if (frames.Count > 2 * targetDepth + 1)
        {
            while (frames.Count > targetDepth)
            {
                frames.Remove(frames.Keys.First());
                late++;
            }
            next = frames.Keys.First();
        }
        if (frames.Remove(next, out var packet))
        {
            next++;
            missesInRow = 0;
            lost += concealedPending;
            concealedPending = 0;
            return packet;
        }
        next++;
        if (++missesInRow > targetDepth || frames.Count == 0 && missesInRow > 1)
        {
            playing = false;
            // Frames already waiting beyond the gap prove it was a loss; a dry stream just ended.
            if (frames.Count > 0) lost += concealedPending + 1;
            concealedPending = 0;
            return null;
        }
        concealedPending++;
        return Array.Empty<byte>();
    }
}
