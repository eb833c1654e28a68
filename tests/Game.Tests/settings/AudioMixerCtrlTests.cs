/*
 * Checks how volume steps given to AudioMixerCtrl reach the three mixer parameters, and how long
 * the control lives. Each test starts a HeadlessHost before it asks for AudioMixerCtrl.instance,
 * because the control belongs to the running game. The level tests call SetAudioVolume and read
 * the mixer back through Levels; the last test loads a scene instead.
 */
using Bowling.Engine;

namespace Bowling.Game.Tests;

public class AudioMixerCtrlTests
{
    /// <summary>
    /// Channel numbers start at 1, so channel c stands at index c - 1 and the order here matters.
    /// </summary>
    private static readonly string[] parameters = ["MyBGM", "MyVoice", "MyEffect"];

    private static float[] Levels(AudioMixer mixer)
    {
        var levels = new float[parameters.Length];
        for (int i = 0; i < parameters.Length; i++) Assert.True(mixer.GetFloat(parameters[i], out levels[i]));
        return levels;
    }

    /// <summary>
    /// Between the bounds a step gives 3 * step - 30 dB: 5 gives -15 and 1 gives -27. Steps past
    /// either end are held there, so 12 gives 0 and -2 gives -30.
    /// </summary>
    [Theory]
    [InlineData(1, 10f, 0f)]
    [InlineData(1, 5f, -15f)]
    [InlineData(2, 1f, -27f)]
    [InlineData(3, 12f, 0f)]
    [InlineData(3, -2f, -30f)]
    public void StepsMapOntoDecibelsBetweenTheBounds(int channel, float step, float expectedDb)
    {
        using var host = new HeadlessHost();
        var ctrl = AudioMixerCtrl.instance;

        ctrl.SetAudioVolume(channel, step);

        Assert.Equal(expectedDb, Levels(ctrl.audioMixer!)[channel - 1], 3);
    }

    [Fact]
    public void StepZeroClearsTheChannelToItsStoredLevelInsteadOfTheLowestStep()
    {
        using var host = new HeadlessHost();
        var ctrl = AudioMixerCtrl.instance;
        ctrl.SetAudioVolume(2, 8f);

        ctrl.SetAudioVolume(2, 0f);

        Assert.Equal(AudioMixerCtrl.StoredLevelDb, Levels(ctrl.audioMixer!)[1]);
        Assert.Equal(AudioMixer.SilenceDb, AudioMixerCtrl.StoredLevelDb);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void ChannelsOutsideOneToThreeChangeNothing(int channel)
    {
        using var host = new HeadlessHost();
        var ctrl = AudioMixerCtrl.instance;
        // Steps 5, 6 and 7 leave three different levels, so a stray write to one of the channels
        // shows in the comparison.
        for (int c = 1; c <= 3; c++) ctrl.SetAudioVolume(c, 4 + c);
        var before = Levels(ctrl.audioMixer!);

        ctrl.SetAudioVolume(channel, 2f);
        ctrl.SetAudioVolume(channel, 0f);

        Assert.Equal(before, Levels(ctrl.audioMixer!));
    }

    [Fact]
    public void OneControlPerRuntimeSurvivesSceneLoadsAndASecondCopyRemovesItself()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Empty", _ => { });
        var first = AudioMixerCtrl.instance;
        Assert.Equal("AudioMixerCtrl(Clone)", first.GameObject.Name);

        var second = host.Runtime.Templates.Instantiate(AudioMixerCtrl.TemplateName);
        host.LoadScene("Empty");
        host.RunFrame();

        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, AudioMixerCtrl.instance);
    }
}
