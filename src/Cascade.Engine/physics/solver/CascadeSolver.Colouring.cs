using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cascade.Engine;

// Contacts in colour order, so that a colour's contacts share no moving body.
internal sealed partial class CascadeSolver
{
    private const int Colours = 24;
    private ulong[] _slotColours = new ulong[64];
    /// <summary>Each colour is kept in bands of slots, so that a thread's share of every colour touches much the same bodies.</summary>
    private const int Bands = 16;
    private ushort[] _colourOf = new ushort[256];
    /// <summary>Where each contact found goes in colour order; the copy waits for the solve, whose members share it (<see cref="_scatter"/>).</summary>
    private int[] _colourAt = new int[256];
    /// <summary>The contacts found (in <see cref="_colouredContacts"/>) are still to be copied to their places in colour order (<see cref="_contacts"/>).</summary>
    private bool _scatter;
    private readonly int[] _colourStart = new int[Colours + 1];
    private readonly int[] _bandStart = new int[Colours * Bands + 1];
    private Contact[] _colouredContacts = new Contact[256];
    private ContactKey[] _colouredKeys = new ContactKey[256];

    // Filled anew by every colouring.
    private void ReserveColouring()
    {
        if (_slotColours.Length < _slotStates.Length) _slotColours = new ulong[_slotStates.Length];
        if (_colourOf.Length < _contacts.Length)
        {
            _colourOf = new ushort[_contacts.Length];
            _colourAt = new int[_contacts.Length];
        }
        if (_colouredContacts.Length < _contacts.Length)
        {
            _colouredContacts = new Contact[_contacts.Length];
            _colouredKeys = new ContactKey[_contacts.Length];
        }
    }

    /// <summary>
    /// Orders the one-point contacts by colour, no two of a colour sharing a moving body, so that
    /// the solve's consecutive contacts do not wait on each other's results, and within a colour
    /// by bands of their bodies' slots (the order within a colour does not change the result).
    /// The order depends only on the contacts found, so the same input still gives the same result.
    /// </summary>
    private void ColourContacts()
    {
        int n = _contactCount;
        _coloured = n >= 64;
        _scatter = false;
        if (!_coloured) return;
        ReserveColouring();
        Array.Clear(_slotColours, 0, _slotCount);
        Array.Clear(_bandStart);
        int slots = _slotCount;
        const ulong all = (1ul << (Colours - 1)) - 1; // the last colour takes whatever is left
        for (int i = 0; i < n; i++)
        {
            ref var c = ref _contacts[i];
            ulong used = (c.SA > 0 ? _slotColours[c.SA] : 0) | (c.SB > 0 ? _slotColours[c.SB] : 0);
            ulong free = ~used & all;
            int colour = free == 0 ? Colours - 1 : System.Numerics.BitOperations.TrailingZeroCount(free);
            if (colour < Colours - 1)
            {
                ulong bit = 1ul << colour;
                if (c.SA > 0) _slotColours[c.SA] |= bit;
                if (c.SB > 0) _slotColours[c.SB] |= bit;
            }
            // the contacts left without a colour keep their order: they may share bodies
            int band = colour == Colours - 1 ? 0 : (int)((long)(c.SA > 0 ? c.SA : c.SB) * Bands / slots);
            int bucket = colour * Bands + band;
            _colourOf[i] = (ushort)bucket;
            _bandStart[bucket + 1]++;
        }
        for (int k = 0; k < Colours * Bands; k++) _bandStart[k + 1] += _bandStart[k];
        for (int k = 0; k < Colours; k++) _colourStart[k] = _bandStart[(k + 1) * Bands];
        _colourStart[Colours] = n;
        for (int i = 0; i < n; i++) _colourAt[i] = _bandStart[_colourOf[i]]++;
        (_contacts, _colouredContacts) = (_colouredContacts, _contacts);
        (_keys, _colouredKeys) = (_colouredKeys, _keys);
        _scatter = true;
    }

    /// <summary>Copies the contacts found [<paramref name="from"/>, <paramref name="to"/>) to their places in colour order.</summary>
    private void Scatter(int from, int to)
    {
        var found = _colouredContacts;
        var foundKeys = _colouredKeys;
        var at = _colourAt;
        for (int i = from; i < to; i++)
        {
            int k = at[i];
            _contacts[k] = found[i];
            _keys[k] = foundKeys[i];
        }
    }
    private bool _woke;
    /// <summary>The one-point contacts of this step are in colour order: colour k ends at <see cref="_colourStart"/>[k].</summary>
    private bool _coloured;
}
