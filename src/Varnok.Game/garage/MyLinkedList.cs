/*
 * Keeps shop items in a doubly linked ring with one selected node. AddLast builds the ring and
 * resets the selection to the head; moveNext, movePrevious and getLastChoosedData then shift the
 * selection and return its data, or null while the ring is empty.
 */
using Varnok.Platform.UI;

/// <summary>A ring of wheel-shop items: next of the last is the first. Moving dims the old icon and highlights the new one.</summary>
public class MyLinkedList
{
    public class Node
    {
        public Node? next, prev;
        public CustomDataHolder data;
        public Node(CustomDataHolder data) => this.data = data;
    }

    public class CustomDataHolder
    {
        public Transform? currentTransform;
        public Wheel? currentDiskTyreInfo;
        public CustomDataHolder(Transform? t, Wheel? info) { currentTransform = t; currentDiskTyreInfo = info; }
    }

    public static readonly Color dim = new(163 / 255f, 187 / 255f, 211 / 255f, 50 / 255f);
    public static readonly Color lit = new(163 / 255f, 187 / 255f, 211 / 255f, 1f);

    /// <summary>
    /// current is the tail that AddLast appends after; globalCurrent is the selection.
    /// </summary>
    public Node? head, globalCurrent, current;
    public int count;

    public CustomDataHolder? Head => head?.data;

    public void AddLast(CustomDataHolder item)
    {
        var n = new Node(item);
        if (head == null) { head = n; current = n; }
        else
        {
            current!.next = n;
            n.prev = current;
            current = n;
            // Closing the ring starts with the second item; a lone node keeps null links.
            n.next = head;
            head.prev = n;
        }
        count++;
        globalCurrent = head;
    }

    public CustomDataHolder? moveNext() => move(forward: true);
    public CustomDataHolder? movePrevious() => move(forward: false);

    CustomDataHolder? move(bool forward)
    {
        if (globalCurrent == null) return null;
        paint(globalCurrent, dim, 0.8f);
        globalCurrent = (forward ? globalCurrent.next : globalCurrent.prev) ?? globalCurrent; // a single item has no ring
        paint(globalCurrent, lit, 1f);
        return globalCurrent.data;
    }

    /// <summary>
    /// Walks siblingIndex steps from the head, wrapping past the end: with three items, index 4
    /// selects the second. Zero or less gives the head. Icons are not repainted.
    /// </summary>
    public CustomDataHolder? getLastChoosedData(int siblingIndex)
    {
        if (head == null) return null;
        var n = head;
        for (int i = 0; i < siblingIndex && n.next != null; i++) n = n.next;
        globalCurrent = n;
        return n.data;
    }

    static void paint(Node n, Color c, float scale)
    {
        var t = n.data.currentTransform;
        if (t == null) return;
        var img = t.gameObject.GetComponent<Image>();
        if (img != null) img.color = c;
        t.localScale = new Vector3(scale);
    }
}
