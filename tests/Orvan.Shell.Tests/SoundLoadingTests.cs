/*
 * Plays effects from packs written into the package folder, checking that good clips play and that
 * one that cannot load is dropped without holding up the next. Packs are written before PlaySound
 * asks for them, and loading then finishes over the frames that RunUntil steps.
 */
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Shell.Tests;

// Clips coming through the real resource manager from packs in the package folder.
public class SoundLoadingTests : PackTestState
{
    private static SoundManager Sm => SoundManager.Instance;

    /// <summary>
    /// The asset inside is named "clip" in every pack, so only the bundle path ties a pack to the
    /// sound asked for.
    /// </summary>
    private void SoundPack(string bundle, byte[] body, AssetKind kind = AssetKind.Sound)
    {
        var path = Path.Combine(PackageFolder, bundle);
        new PackWriter().Add("clip", kind, body).WriteTo(path);
    }

    [Fact]
    public void An_effect_plays_once_its_pack_has_loaded_and_its_second_copy_shares_the_pack()
    {
        SoundPack("sound/effect/ui_click", SoundManagerTests.Wav(0.5));

        Sm.PlaySound("Effect/ui_click", false, 2);
        // Single also fails the test if the first call queued more than one item.
        RunUntil(() => Sm.oOppmlistSound.Single().hasLoadAudio, "the clip arrived");
        Sm.PlaySound("Effect/ui_click", false, 2);

        // No frame runs after the second PlaySound, so its copy must start at once from the pack
        // already loaded.
        Assert.All(Sm.oOppmlistSound, i => Assert.True(i.oOppm_audioSource!.IsPlaying));
        Assert.Equal(0.5f, Sm.oOppmlistSound[0].GetSoundLen(), 3);
        Assert.Same(GameSoundPool.SoundRoot(), Sm.oOppmlistSound[0].oOppm_soundObject!.Parent);
        Assert.Equal("Effect/ui_click", Sm.oOppmlistSound[0].oOppm_soundObject!.Name);
    }

    public static TheoryData<string, bool> Broken => new()
    {
        // a pack whose main asset is not a clip, and no pack at all
        { "Effect/text", true },
        { "Effect/missing", false },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_clip_that_does_not_load_is_logged_with_its_name_and_the_manager_goes_on(string name, bool writePack)
    {
        // Dropping the seven characters of "Effect/" and putting the lower-case folder back turns
        // "Effect/text" into "sound/effect/text".
        if (writePack) SoundPack("sound/" + name[7..].Insert(0, "effect/"), "not a clip"u8.ToArray(), AssetKind.Blob);
        SoundPack("sound/effect/ok", SoundManagerTests.Wav(0.5));

        Sm.PlaySound(name, false, 1);
        Sm.PlaySound("Effect/ok", false, 1);
        RunUntil(() =>
        {
            Sm.Update(Orvan.Engine.Clock.Time, 0.02f); // the start-up component's per-frame call
            return Sm.FFeeGetEffectSound("Effect/ok")?.hasLoadAudio == true && Sm.FFeeGetEffectSound(name) is null;
        }, "one played, one dropped");

        Assert.Contains(Logs(LogKind.Error), l => l.StartsWith(Masked("Not Find Sound ===Sound/" + name)[..20]));
        Assert.True(Sm.FFeeGetEffectSound("Effect/ok")!.IsPlaying());
    }
}
