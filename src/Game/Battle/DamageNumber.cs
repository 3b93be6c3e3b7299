using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// A damage number's flight: rises one world unit per second with a random sideways offset, fading out over two
/// seconds, then goes back to its pool. A crowded battle shows hundreds at once, so the flights are not an Update
/// each: the layer the numbers stand on moves them all in one loop (<see cref="DamageNumberFlights"/>), in the
/// order they began, on the same frames each number's own Update used to.
/// </summary>
public sealed class DamageNumber : Component
{
    public const float Seconds = 2f;

    private DamageNumberFlights? flights;
    // The number's place in its layer's flights, or -1 when it is not flying.
    internal long FlightTicket = -1;

    /// <summary>Starts the flight from where the number stands now (the first step is taken at once).</summary>
    public void Begin(Label shown)
    {
        flights?.Cancel(this);
        var layer = transform.parent?.gameObject ?? gameObject;
        flights = layer.GetComponent<DamageNumberFlights>() ?? layer.AddComponent(new DamageNumberFlights());
        flights.Begin(this, shown, Services.Random.Range(-1f, 1f));
    }

    /// <summary>True while the number is in flight (it may be paused with its layer).</summary>
    public bool IsFlying => FlightTicket >= 0;

    // A number let go, destroyed or hidden on its own stops; one hidden with its layer stops with the layer.
    protected override void OnDisable()
    {
        if (flights == null || FlightTicket < 0) return;
        if (gameObject.IsParked || gameObject.IsDestroyRequested) flights.Cancel(this);
        else flights.Pause(this, true);
    }

    protected override void OnEnable()
    {
        if (flights != null && FlightTicket >= 0) flights.Pause(this, false);
    }
}

/// <summary>
/// The flights of the damage numbers on one layer, moved by one Update. Each flight keeps what a step needs (the
/// number's transform, label, start, colour, offset and time), so a step touches only what it moves. The labels
/// follow their flights' colours (worked out as a label is drawn): a step writes only the number's place, and the
/// label gets its colour written once, as its flight ends. Flights are
/// kept in a ring in the order they began; all last the same time, so they end from the front. The ring is kept in
/// blocks that are never copied: a crowd of thousands of numbers grows it by a block of room at a time.
/// </summary>
public sealed class DamageNumberFlights : Component, IColourSource
{
    private struct Flight
    {
        public DamageNumber? Number;
        public Transform Transform;
        public Label Label;
        public Vector3 Start;
        // The label's colour as the flight began; its alpha is the flight's own.
        public Vector3 Colour;
        public float Sideways;
        public float Elapsed;
        // The time the colour shows: the time at the last step, before that step added its frame.
        public float Shown;
        // A number taken in a frame steps first in the next one, as a new object's Update would (the frame's low bits).
        public int BeganFrame;
        public bool Paused;
    }

    private const int BlockBits = 8, BlockSize = 1 << BlockBits;
    // Flight number t is in block (t >> BlockBits) of the ring, at (t mod BlockSize); blocks are made as first needed,
    // but for the first two, made with the layer (the scene puts one on its number layer as it is built): a ring
    // moving on to its next block while the oldest still flies needs both, in any battle with a few hundred numbers.
    private Flight[]?[] blocks = [new Flight[BlockSize], new Flight[BlockSize]];
    private long head, tail;

    private ref Flight At(long t) => ref blocks[(t >> BlockBits) & (blocks.Length - 1)]![t & (BlockSize - 1)];

    /// <summary>Numbers in flight (diagnostics, tests).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (long t = head; t < tail; t++) if (At(t).Number != null) n++;
            return n;
        }
    }

    internal void Begin(DamageNumber number, Label label, float sideways)
    {
        long ticket = tail;
        if ((ticket & (BlockSize - 1)) == 0)
        {
            // A new block begins: it needs room of its own, apart from the oldest block still flying.
            if ((ticket >> BlockBits) - (head >> BlockBits) >= blocks.Length) Grow();
            blocks[(ticket >> BlockBits) & (blocks.Length - 1)] ??= new Flight[BlockSize];
        }
        tail++;
        ref var f = ref At(ticket);
        f = new Flight
        {
            Number = number, Transform = number.transform, Label = label, Start = number.transform.localPosition,
            Colour = new Vector3(label.color.r, label.color.g, label.color.b), Sideways = sideways, BeganFrame = (int)Time.frameCount,
        };
        number.FlightTicket = ticket;
        Place(ref f, Time.deltaTime);
        label.FollowColour(this, ticket);
    }

    internal void Cancel(DamageNumber number)
    {
        long ticket = number.FlightTicket;
        number.FlightTicket = -1;
        if (ticket < head || ticket >= tail) return;
        ref var f = ref At(ticket);
        if (ReferenceEquals(f.Number, number)) End(ref f);
    }

    // The label keeps the colour of the flight's last step, as it would had each step written it.
    private static void End(ref Flight f)
    {
        f.Label.FollowColour(null, 0);
        f = default;
    }

    public Color ColourOf(long ticket) => ShownColour(in At(ticket));

    private static Color ShownColour(in Flight f)
        => new(f.Colour.X, f.Colour.Y, f.Colour.Z, 1 - Math.Clamp(f.Shown / DamageNumber.Seconds, 0f, 1f));

    internal void Pause(DamageNumber number, bool paused)
    {
        long ticket = number.FlightTicket;
        if (ticket < head || ticket >= tail) return;
        ref var f = ref At(ticket);
        if (ReferenceEquals(f.Number, number)) f.Paused = paused;
    }

    // Twice the blocks: the ones in use move to their places in the larger ring (their flights stay where they are).
    private void Grow()
    {
        var more = new Flight[]?[blocks.Length * 2];
        for (long b = head >> BlockBits; b < tail >> BlockBits; b++) more[b & (more.Length - 1)] = blocks[b & (blocks.Length - 1)];
        blocks = more;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        int frame = (int)Time.frameCount;
        for (long t = head; t < tail; t++)
        {
            ref var f = ref At(t);
            var number = f.Number;
            if (number == null || f.Paused || f.BeganFrame == frame) continue;
            if (f.Elapsed >= DamageNumber.Seconds)
            {
                End(ref f);
                number.FlightTicket = -1;
                Scene.Release(number.gameObject);
                continue;
            }
            Place(ref f, dt);
        }
        // The ended and let-go ones at the front leave the ring.
        while (head < tail && At(head).Number == null) head++;
    }

    private static void Place(ref Flight f, float dt)
    {
        f.Transform.localPosition = f.Start + new Vector3(f.Sideways, f.Elapsed, 0) * Canvas.UnitsPerWorldUnit;
        f.Shown = f.Elapsed;
        f.Elapsed += dt;
    }
}
