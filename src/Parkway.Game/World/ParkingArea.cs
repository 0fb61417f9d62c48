/*
 * Links the slots of one grid area to it and keeps in the preferences whether the area is done.
 * ParkController.Start passes each area its list position through InitParkingArea; PrefKey builds
 * from that number the key that IsParkDone reads and ParkDon writes, so numbering has to come
 * first.
 */
using Parkway.Engine;

namespace Parkway.Game.World;

/// <summary>An area of park slots: numbers its slots and keeps the persistent done mark.</summary>
public sealed class ParkingArea : Component
{
    public int myNumber;
    public readonly List<Park> listPark = new();

    // Made once per number: the completion watch reads it twice a second.
    public string PrefKey
    {
        get
        {
            // Both numbers start at 0, so only the null test gets area 0 its first key.
            if (_prefKeyFor != myNumber || _prefKey is null)
            {
                _prefKey = "Park" + myNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _prefKeyFor = myNumber;
            }
            return _prefKey;
        }
    }

    private string? _prefKey;
    private int _prefKeyFor;

    public void InitParkingArea(int _number)
    {
        myNumber = _number;
        // Slots sit under the first child; without one the area is numbered but its list stays
        // empty.
        if (Transform.ChildCount == 0) return;
        var slots = Transform.GetChild(0);
        for (int i = 0; i < slots.ChildCount; i++)
        {
            var park = slots.GetChild(i).GameObject.GetComponent<Park>();
            if (park is null) continue;
            listPark.Add(park);
            park.parkingArea = this;
            // The child index, not the list position: with a Park, a plain object and a Park, the
            // numbers are 0 and 2.
            park.myStt = i;
        }
    }

    public bool IsParkDone() => Prefs.GetInt(PrefKey) == 1;

    public void ParkDon()
    {
        Prefs.SetInt(PrefKey, 1);
        if (myNumber == 0) Cars.CarStartController.Instance?.CheckStopUpdate();
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["myNumber"] = myNumber;
        fields["done"] = IsParkDone();
    }
}
