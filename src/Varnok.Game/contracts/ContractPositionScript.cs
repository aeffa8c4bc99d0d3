using Varnok.Platform.Rendering;

namespace Varnok.Contracts;

/// <summary>A contract position on the map: a trigger zone with a glowing marker, offering a few contracts.</summary>
public class ContractPositionScript : Behaviour
{
    public ContractsDataScript? contractsData;
    public Contract[] contracts = Array.Empty<Contract>();
    public Collider? collider;
    /// <summary>The marker's main renderer; its object (with the rest of the marker under it) is shown and hidden as one.</summary>
    public MeshRenderer? renderer;
    /// <summary>Car colliders inside the zone (a car has several).</summary>
    int inside;

    public override void OnEnable()
    {
        contractsData ??= Resources.Load<ContractsDataScript>(ContractsContent.ContractsDataPath);
        if (contractsData == null || !contractsData.isActive())
        {
            gameObject.SetActive(false);
            return;
        }
        collider = GetComponent<Collider>();
        renderer = GetComponentInChildren<MeshRenderer>(true);
        inside = 0;
        contractsData.addPosition(this);
    }

    public override void OnDisable()
    {
        contractsData?.removePosition(this);
        inside = 0;
    }

    /// <summary>The player's car, by the tag on the body a collider belongs to.</summary>
    public static bool isPlayer(Collider other)
    {
        if (other == null || other.destroyed) return false;
        var body = other.attachedRigidbody;
        var go = body != null ? body.gameObject : other.gameObject;
        return go.CompareTag("Player");
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!isPlayer(other)) return;
        if (inside++ > 0) return;
        contractsData?.enterPositionEvent(this);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!isPlayer(other) || inside == 0) return;
        if (--inside > 0) return;
        contractsData?.exitPositionEvent();
    }

    public void onGetContract(Contract contract)
    {
        if (!ReferenceEquals(contract.destination, this)) disablePosition();
    }

    public bool isEnabled => collider != null && collider.enabled;

    public void enablePosition() => setOn(true);

    public void disablePosition() => setOn(false);

    void setOn(bool on)
    {
        if (renderer != null) renderer.gameObject.SetActive(on);
        if (collider != null && collider.enabled != on) { collider.enabled = on; inside = 0; }
    }

    public Contract[] getContracts() => contracts;
}
