/*
 * Converts the tutorials section between its protobuf messages and the records the game works
 * with. LibTutorials fills its two lists through SectionList, and each record copies its own
 * fields in Load and writes a new message in Save. A tutorial or dialog gets its id through its
 * constructor, either passed in or generated from an existing list, so Load leaves the id alone.
 */
using lib_tutorial;

namespace Library;

/// <summary>The tutorials section: the tutorials and the dialog texts their steps show. The step machine searches both lists itself.</summary>
public class LibTutorials
{
    public List<LibTutorial> tutorials = new();
    public List<LibDialog> dialogs = new();

    public LibTutorials()
    {
    }

    public LibTutorials(lib_tutorial.LibTutorials message)
    {
        Load(message);
    }

    public void Load(lib_tutorial.LibTutorials message)
    {
        // The id reaches the constructor separately because LibTutorial.Load does not copy libId.
        SectionList.Fill(tutorials, message.tutorials, "tutorials", m => m.libId, (id, m) =>
        {
            var r = new LibTutorial(id);
            r.Load(m);
            return r;
        });
        SectionList.Fill(dialogs, message.dialogs, "dialogs", m => m.libId, (id, m) =>
        {
            var r = new LibDialog(id);
            r.Load(m);
            return r;
        });
    }

    public lib_tutorial.LibTutorials Save() => new()
    {
        tutorials = SectionList.Save(tutorials, t => t.Save()),
        dialogs = SectionList.Save(dialogs, d => d.Save()),
    };
}

public class LibTutorial : LibID
{
    public string name = "";
    public List<TutorialStep> steps = new();

    public LibTutorial()
    {
    }

    public LibTutorial(int id) : base(id)
    {
    }

    public LibTutorial(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    public LibTutorial(LibTutorial source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        // Copies by a round trip through the message. Load ignores the saved libId, so the copy
        // keeps its newly generated id; a field missing from Save or Load would be lost in copies
        // too.
        Load(source.Save());
    }

    public void Load(lib_tutorial.LibTutorial message)
    {
        name = message.name;
        // Steps have no id, so their position in the list is what identifies them.
        steps = SectionList.LoadAll(message.steps, m => new TutorialStep(m));
    }

    public lib_tutorial.LibTutorial Save() => new()
    {
        name = name,
        steps = SectionList.Save(steps, s => s.Save()),
        libId = SaveID(),
    };
}

public class TutorialStep
{
    // The message's own default is LINE_TAP; a loaded step always takes the message's value.
    public EventType type = EventType.START_EPISODE;
    /// <summary>
    /// In a DIALOGUE step, LibraryCheck reads this as the decimal id of a LibDialog.
    /// </summary>
    public string parameter = "";
    public float waiting;

    public TutorialStep()
    {
    }

    public TutorialStep(lib_tutorial.TutorialStep message)
    {
        Load(message);
    }

    public void Load(lib_tutorial.TutorialStep message)
    {
        type = message.type;
        waiting = message.waiting;
        parameter = message.parameter;
    }

    public lib_tutorial.TutorialStep Save() => new() { type = type, waiting = waiting, parameter = parameter };
}

public class LibDialog : LibID
{
    public string name = "";
    public string text = "";

    public LibDialog()
    {
    }

    public LibDialog(int id) : base(id)
    {
    }

    public LibDialog(IEnumerable<LibID?>? list) : base(GenID(list))
    {
    }

    public LibDialog(LibDialog source, IEnumerable<LibID?>? list) : base(GenID(list))
    {
        // The same round trip as in LibTutorial: name and text are copied, the id is new.
        Load(source.Save());
    }

    public void Load(lib_tutorial.LibDialog message)
    {
        name = message.name;
        text = message.text;
    }

    public lib_tutorial.LibDialog Save() => new() { name = name, text = text, libId = SaveID() };
}
