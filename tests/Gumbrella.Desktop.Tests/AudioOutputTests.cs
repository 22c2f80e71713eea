/*
 * Checks the conversion of float samples to bytes by rebuilding each short, low byte first.
 */
namespace Gumbrella.Desktop.Tests;

public class AudioOutputTests
{
    [Fact]
    public void mixed_samples_become_little_endian_16_bit_clamped_to_full_scale()
    {
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 3f, -3f];
        var bytes = new byte[samples.Length * 2];

        AudioOutput.ToPcm16(samples, bytes);

        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(bytes[2 * i] | bytes[2 * i + 1] << 8);
        // Full scale is 32767 both ways, and 0.5 gives 16383.5, cut towards zero.
        Assert.Equal(new short[] { 0, 16383, -16383, 32767, -32767, 32767, -32767 }, pcm);
    }
}
