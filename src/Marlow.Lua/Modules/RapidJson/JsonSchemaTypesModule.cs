/*
 * Exposes schema compilation and validation to Lua as two userdata types. Register sets up their
 * metatables and adds the two constructors to the module table. A schema constructor call builds a
 * JSON tree from its argument, compiles it and boxes the result, a validator wraps that same box,
 * and validate runs it against a document's root. The metatable names tie these steps together,
 * since each userdata is pushed and looked up by them.
 */
using KeraLua;
using Marlow.Lua.Interop;
using Marlow.Lua.Modules.Protobuf.LowLevel;
using Marlow.Lua.Modules.Shared;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>A compiled schema, shared by the validators made from it.</summary>
internal sealed record JsonSchemaBox(JsonSchema Schema);

/// <summary>
/// <c>rapidjson.SchemaDocument(doc | table | text)</c> and <c>rapidjson.SchemaValidator(sd)</c> with
/// <c>validator:validate(doc)</c>, which returns true, or false and
/// <c>invalid "keyword" in docuement at pointer "#/path"</c> (the library's wording, spelling included).
/// </summary>
internal static class JsonSchemaTypesModule
{
    public const string SchemaMetatable = "rapidjson.SchemaDocument";
    public const string ValidatorMetatable = "rapidjson.SchemaValidator";

    public static void Register(LuaState lua, int module)
    {
        MakeMetatable(lua, SchemaMetatable, null);
        MakeMetatable(lua, ValidatorMetatable, Validate);
        ModuleTable.Add(lua, module, "SchemaDocument", NewSchema);
        ModuleTable.Add(lua, module, "SchemaValidator", NewValidator);
    }

    /// <summary>
    /// Leaves the stack as it found it. A null validate gives a type without methods, as for schema
    /// documents.
    /// </summary>
    private static void MakeMetatable(LuaState lua, string name, Func<LuaState, int>? validate)
    {
        // NewMetaTable pushes the table whether or not the name was already registered, but
        // returns true only for a new one. The final Pop is therefore needed on both paths.
        if (lua.NewMetaTable(name))
        {
            var meta = lua.GetTop();
            ModuleTable.Add(lua, meta, "__gc", l =>
            {
                ManagedUserData.Free(l, 1, name);
                return 0;
            });
            if (validate != null)
            {
                lua.CreateTable(0, 1);
                ModuleTable.Add(lua, lua.GetTop(), "validate", validate);
                // SetField pops the method table, so the metatable is on top again for the Pop
                // below.
                lua.SetField(meta, "__index");
            }
        }

        lua.Pop(1);
    }

    // rapidjson.SchemaDocument([doc | t | s]): no schema, or text that is not JSON, accepts every document.
    private static int NewSchema(LuaState lua)
    {
        JsonNode document;
        switch (lua.Type(1))
        {
            // Only a call without arguments lands here. An explicit nil has its own type and goes
            // to the default branch.
            case LuaType.None:
                document = JsonNode.Null();
                break;
            case LuaType.String:
                try
                {
                    document = JsonModuleState.ParseTree(Shared.LuaStrings.Span(lua, 1));
                }
                catch (JsonParseException)
                {
                    // Null is not an object, so it compiles to the schema without constraints.
                    document = JsonNode.Null();
                }

                break;
            case LuaType.Table:
                document = JsonModuleState.ToTree(lua, 1);
                break;
            default:
                // A document is copied: changing it later does not change the schema.
                document = JsonDocumentType.At(lua, 1)?.Root.Clone()
                    ?? throw JsonArgs.Bad(lua, 1, "SchemaDocument", "none, string, table or rapidjson.Document");
                break;
        }

        // The compiled schema keeps enum lists and number nodes from this tree, so nothing else
        // may modify the tree afterwards.
        ManagedUserData.Push(lua, new JsonSchemaBox(JsonSchemaCompiler.Compile(document)), SchemaMetatable);
        return 1;
    }

    // rapidjson.SchemaValidator(sd)
    private static int NewValidator(LuaState lua)
    {
        var schema = ManagedUserData.Get<JsonSchemaBox>(lua, 1, SchemaMetatable)
            ?? throw JsonArgs.Bad(lua, 1, "SchemaValidator", SchemaMetatable);
        // The new userdata wraps the same box, so validators made from one schema share it and
        // nothing is compiled again.
        ManagedUserData.Push(lua, schema, ValidatorMetatable);
        return 1;
    }

    // validator:validate(doc) -> true | false, message
    private static int Validate(LuaState lua)
    {
        var schema = JsonArgs.Self<JsonSchemaBox>(lua, ValidatorMetatable, "validate");
        // The validator itself is stack index 1 and the document index 2. The shown argument
        // numbers the document as 1, as a caller using the colon syntax counts it.
        var document = JsonDocumentType.At(lua, 2) ?? throw JsonArgs.Bad(lua, 2, "validate", JsonDocumentType.MetatableName, shown: 1);
        (string Keyword, string Pointer)? failure;
        try
        {
            failure = JsonSchemaValidator.Validate(document.Root, schema.Schema);
        }
        catch (Exception e) when (e is JsonSchemaNestingException or InsufficientExecutionStackException)
        {
            // Excessive nesting and a nearly exhausted stack raise the same Lua error. Neither is
            // reported as false, because the document was not judged.
            throw new LuaRuntimeException(new JsonSchemaNestingException().Message);
        }

        if (failure is not { } found)
        {
            lua.PushBoolean(true);
            return 1;
        }

        lua.PushBoolean(false);
        Shared.LuaStrings.PushUtf8(lua, $"invalid \"{found.Keyword}\" in docuement at pointer \"{found.Pointer}\"");
        // Must equal the number of values pushed: false and the message.
        return 2;
    }
}
