using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Fills a stand with randomly chosen, randomly coloured figures when the scene starts, on an arc or a grid.</summary>
public sealed class SpectatorCtrl : Behaviour
{
    /// <summary>Grid spacing, or the radial step of an arc (sizeZ), metres.</summary>
    public float sizeX = 5f, sizeY = 0.35f, sizeZ = -1f;
    /// <summary>Seats per row, and rows.</summary>
    public int peopleX = 8, peopleZ = 7;
    /// <summary>Distance of the arc's centre, in radial steps.</summary>
    public float rotAxis = 1.8f;
    /// <summary>Opening of the arc in degrees; 10 or less lays out a grid.</summary>
    public float angle = 55f;
    /// <summary>Seats in the first row of an arc.</summary>
    public float angle_peopleX_min = 3f;
    /// <summary>Chance in percent that a seat is taken.</summary>
    public float people_probability = 100f;
    /// <summary>Five figure templates; element 1 is never chosen.</summary>
    public string[] spectatorPref = [];
    /// <summary>Fifteen materials, one drawn per figure.</summary>
    public Material[] mats = [];

    /// <summary>Share of the taken seats kept at quality levels 0, 1 and 2, so a slow machine draws fewer figures.</summary>
    public float[] densityByQuality = [0.35f, 0.7f, 1f];

    /// <summary>The seat draw, 0 to 100; the runtime's random source when not set.</summary>
    public Func<float>? seatDraw;

    /// <summary>The figures made when the stand started.</summary>
    public List<GameObject> spawned = new();

    private const float deg2Rad = 0.017453292f;

    protected override void Start()
    {
        if (peopleX == 0) return;
        // The first child is the stand's stand-in for the editor; the figures take its place.
        var placeholder = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        float chance = people_probability * Density();
        if (angle > 10f) LayOutArc(chance);
        else LayOutGrid(chance);
        placeholder?.SetActive(false);
    }

    private float Density()
    {
        if (densityByQuality.Length == 0) return 1f;
        return densityByQuality[Math.Clamp(Runtime.QualityLevel, 0, densityByQuality.Length - 1)];
    }

    private void LayOutArc(float chance)
    {
        float a = angle * deg2Rad;
        var centre = new Vector3(0f, 0f, rotAxis);
        for (int r = 0; r < peopleZ; r++)
        {
            float seats = angle_peopleX_min + (peopleX - angle_peopleX_min) * ((float)r / peopleZ);
            int d = (int)MathF.Ceiling(seats);
            for (int k = 0; k < seats; k++)
            {
                if (Draw() > chance) continue;
                // A row of one seat has no spread to divide: it sits in the middle of the arc.
                float along = d > 1 ? (float)k / (d - 1) : 0.5f;
                float theta = a * along - (a / 2f + MathF.PI / 2f);
                float radius = -sizeZ * (rotAxis + r);
                var figure = Spawn();
                figure.Transform.LocalPosition = new Vector3(radius * MathF.Cos(theta), sizeY * r, rotAxis - sizeZ * (rotAxis + r) * MathF.Sin(theta));
                var toCentre = centre - figure.Transform.LocalPosition;
                toCentre.Y = 0f;
                if (toCentre.LengthSquared() > 1e-8f) figure.Transform.LocalRotation = Euler.LookRotation(Vector3.Normalize(toCentre), Euler.WorldUp);
                RandomiseAnimation(figure);
            }
        }
    }

    private void LayOutGrid(float chance)
    {
        float step = peopleX > 1 ? sizeX / (peopleX - 1) : 0f;
        for (int r = 0; r < peopleZ; r++)
            for (int j = 0; j < peopleX; j++)
            {
                if (Draw() > chance) continue;
                var figure = Spawn();
                figure.Transform.LocalPosition = new Vector3(step * j - sizeX / 2f, sizeY * r, sizeZ * r);
                RandomiseAnimation(figure);
            }
    }

    private float Draw() => seatDraw?.Invoke() ?? Random.Range(0f, 100f);

    /// <summary>Eight in fifteen are the usual fan, four the pair with hair or a cap, three the broad one.</summary>
    private GameObject Spawn()
    {
        int a = (int)Random.Range(0f, 14.9999f);
        int template = a <= 7 ? 0 : a <= 11 ? (MathF.Round(Random.Range(0f, 1f)) >= 1f ? 3 : 2) : 4;
        var figure = GameObject.Instantiate(spectatorPref[template], Transform);
        if (a < mats.Length)
            foreach (var renderer in figure.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) renderer.Material = mats[a];
        spawned.Add(figure);
        return figure;
    }

    private void RandomiseAnimation(GameObject figure)
    {
        figure.Transform.LocalPosition += Vector3.Transform(Vector3.UnitX, figure.Transform.LocalRotation) * Random.Range(-0.2f, 0.2f);
        var players = figure.GetComponentsInChildren<CrowdAnimation>(includeInactive: true);
        if (players.Length == 0) return;
        int clip = (int)Random.Range(0f, players[0].clips.Length - 0.0001f);
        float startFrame = Random.Range(0f, 49f);
        float speed = Random.Range(0.9f, 1.1f);
        foreach (var player in players)
        {
            player.defaultClip = clip;
            player.frame = startFrame;
            player.speed = speed;
            player.playAutomatically = true;
            player.Play();
        }
    }
}
