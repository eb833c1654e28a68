using System.Collections;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// One advert board of the arena. A picture board downloads <see cref="url"/> when it starts and shows it on its
/// renderer's material; a video board plays <see cref="url"/> on the scene's video player and switches to the video
/// material once frames come, giving up after <see cref="videoStartSeconds"/>. Whatever fails leaves the board as it
/// was, with one line in the log.
/// </summary>
public sealed class AdvertisementCtrl : Behaviour
{
    /// <summary>How long a video has to start playing before the board keeps its picture, seconds.</summary>
    public const float videoStartSeconds = 5f;

    /// <summary>Video instead of a picture.</summary>
    public bool isVideo;
    /// <summary>The picture's or the video's address; without a scheme it is relative to the score service.</summary>
    public string url = "";
    /// <summary>"Materials/VideoMat": the material that shows the scene's video player's frames.</summary>
    public Material? videoMat;

    protected override void Start()
    {
        if (isVideo) StartRoutine(PlayVideo_C());
        else LoadPicture();
    }

    private void LoadPicture()
    {
        var material = GetComponent<MeshRenderer>()?.Material;
        // A host that shows no adverts leaves the board as built.
        if (material == null || url.Length == 0 || !AdvertFetch.For(Runtime).IsAvailable) return;
        AdvertFetch.Start(Runtime, url, (picture, error) =>
        {
            if (picture == null)
            {
                Log.Warning($"Advert board {Name}: {error}");
                return;
            }
            if (!this.IsAlive()) return;
            material.Texture = AdvertTextures.With(Runtime, "Advert " + Name, picture);
            material.TextureScale = System.Numerics.Vector2.One;
            // The picture shows in its own colours, not tinted by the board's placeholder colour.
            material.Color = Color.White;
        });
    }

    private IEnumerator PlayVideo_C()
    {
        var renderer = GetComponent<MeshRenderer>();
        var player = GameObject.FindObjectOfType<VideoPlayer>();
        if (renderer == null || player == null || url.Length == 0) yield break;
        player.Open(url);
        float budget = videoStartSeconds;
        while (true)
        {
            if (player.isPlaying)
            {
                var own = GetComponent<VideoPlayer>();
                if (own != null && own != player) own.Enabled = false;
                if (videoMat != null) renderer.Material = videoMat;
                yield break;
            }
            // The player has said in the log why it does not play (no decoder, a failed address).
            if (!player.isOpen) yield break;
            budget -= Runtime.Time.DeltaTime;
            if (budget <= 0f)
            {
                Log.Warning($"Advert board {Name}: the video \"{url}\" did not start within {videoStartSeconds:0} s; the board keeps its picture.");
                // Nothing shows it any more, so it stops decoding.
                player.Stop();
                yield break;
            }
            yield return null;
        }
    }
}
