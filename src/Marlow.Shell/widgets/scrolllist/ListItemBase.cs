using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;

namespace Marlow.Shell.Widgets;

/// <summary>
/// One cell of a <see cref="LoopScrollView"/>. The list tells it which index it shows through <see cref="DRect"/>
/// (the cell is shown while it has one, hidden while free) and hands it the index's data with
/// <see cref="SetData"/>, which calls <see cref="OnUpdateDataHandler"/> (a script's function) with the index
/// and the cell. <see cref="OnSelectHandler"/> is kept for the scripts and never called by the list.
/// </summary>
public class ListItemBase : Behaviour
{
    public delegate void OnSelect(ListItemBase item);

    public delegate void OnUpdateData(int index, ListItemBase item);

    public OnSelect? OnSelectHandler;

    public OnUpdateData? OnUpdateDataHandler;

    /// <summary>The rectangle the cell shows, or none while it is free.</summary>
    public DynamicRect? mDRect;

    /// <summary>The last data given to the cell.</summary>
    public object? mData;

    /// <summary>The rectangle the cell shows; setting one shows the cell, setting none hides it.</summary>
    public DynamicRect? DRect
    {
        get => mDRect;
        set
        {
            mDRect = value;
            SceneObject.SetActive(value != null);
        }
    }

    /// <summary>Keeps <paramref name="data"/> and tells the handler, then <see cref="OnRenderer"/>; no data changes nothing.</summary>
    public virtual void SetData(object? data)
    {
        if (data == null)
        {
            return;
        }

        mData = data;
        if (OnUpdateDataHandler != null)
        {
            try
            {
                OnUpdateDataHandler(mDRect?.Index ?? -1, this);
            }
            catch (Exception e)
            {
                // A failing script callback leaves this cell as it was; the list goes on with the others.
                Log.Exception($"ListItemBase.OnUpdateDataHandler on \"{Name}\"", e);
            }
        }

        OnRenderer();
    }

    /// <summary>Draws the cell's data; the base cell leaves that to <see cref="OnUpdateDataHandler"/>.</summary>
    public virtual void OnRenderer()
    {
    }

    public object? GetData() => mData;

    /// <summary>The data as <typeparamref name="T"/>: none stays none, another type is an error.</summary>
    public T? GetData<T>() => mData == null ? default : (T)mData;
}
