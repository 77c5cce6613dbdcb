namespace Lanebreaker.Desktop.Tests;

public class MixSilencesTests
{
    const int Rate = 44100;

    // Stereo pieces: loud or silent for so many milliseconds.
    static float[] Piece(params (bool loud, double ms)[] parts)
    {
        var samples = new List<float>();
        foreach (var (loud, ms) in parts)
            for (int f = 0; f < Rate * ms / 1000; f++) { samples.Add(loud ? 0.3f : 0f); samples.Add(loud ? -0.3f : 0f); }
        return samples.ToArray();
    }

    [Fact]
    public void Lists_the_mix_s_silences_from_its_first_loud_sample_across_pieces_and_skips_the_short_ones()
    {
        var silences = new MixSilences(Rate, 2);
        // The start's quiet is before any sound; a 3 ms dip is a seam; the 200 ms pause spans two pieces.
        silences.Watch(Piece((false, 500), (true, 1000), (false, 3), (true, 1000), (false, 120)));
        silences.Watch(Piece((false, 80), (true, 100)));
        Assert.Equal(1, silences.Count);
        Assert.Equal("at 2.00 s for 200 ms", silences.Describe());
    }

    [Fact]
    public void A_silence_not_yet_ended_is_not_counted()
    {
        var silences = new MixSilences(Rate, 2);
        silences.Watch(Piece((true, 100), (false, 400)));
        Assert.Equal(0, silences.Count);
    }
}
