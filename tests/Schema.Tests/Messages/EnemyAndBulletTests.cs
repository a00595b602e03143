/*
 * Pins the protobuf bytes of the enemy, bullet and debuff messages, in both directions. A static
 * helper turns a message into hex and hex back into a message of a type named at run time, and
 * three test classes build on it. The first compares hand-built messages with exact bytes and
 * checks constructor defaults, the second feeds bad, cut or unknown input, and the third reads
 * into messages that already hold data and round-trips fully populated sections. Tests build or
 * decode their own messages and keep only builder functions in static state, so they need no order
 * among themselves.
 */
using System.Collections;
using System.Reflection;
using Lanehold.Schema;
using lib_bullet;
using lib_debuff;
using lib_enemy;
using lib_id;
using DebuffType = lib_debuff.Type;

namespace Schema.Tests.Messages;

/// <summary>Encoding and decoding helpers shared by the enemy, bullet and debuff tests.</summary>
internal static class EnemyAndBulletWire
{
    /// <summary>
    /// Convert.ToHexString gives upper-case digits without separators, so the expected strings must
    /// be written the same way to compare equal.
    /// </summary>
    public static string Hex(object message) => Convert.ToHexString(ProtobufUtils.Serialize(message));

    /// <summary>
    /// The type is an argument because the theories name it in their data rows. With into left null
    /// a new message comes back; otherwise the fields are read into that instance, and it is the
    /// one returned.
    /// </summary>
    public static object Decode(System.Type type, string hex, object? into = null)
    {
        // The reader goes to DeserializeRoot by ref, so it has to be a local variable and not an
        // inline expression.
        var input = new ProtoReader(Convert.FromHexString(hex));
        return ProtobufUtils.serializer.DeserializeRoot(type, into, ref input)!;
    }

    /// <summary>
    /// Inside a LibBullet or LibEnemy, Id(5) becomes 8220020805: the two-byte key 8220 is 4098,
    /// that is field 512 with wire type 2, followed by length 2 and the inner field 0805.
    /// </summary>
    public static LibID Id(int id) => new() { id = id };
}

/// <summary>Hand-built messages against their exact bytes, then decoded back and written again.</summary>
public class EnemyAndBulletBytesTests
{
    /// <summary>
    /// A key is the field number times 8 plus the wire type, so 5D is field 11 as a 32-bit value. A
    /// field equal to its constructor default writes nothing: animationSpeed 1 gives no bytes,
    /// while 0 gives 5D00000000 and -0 gives 5D00000080, since the sign bit counts as a difference.
    /// An int of -1 takes ten varint bytes. A nested message that is present but empty still writes
    /// its key and a zero length, as in 2200. Entries hold builder functions, so a test gets a
    /// fresh message when it runs.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Build, string Hex)> Cases = new()
    {
        // Enemy records
        ["behavior/new"] = (() => new EnemyBehavior(), ""),
        ["behavior/type NONE"] = (() => new EnemyBehavior { type = EnemyBehavior.Type.NONE }, "0809"),
        ["behavior/type ANTIWIND"] = (() => new EnemyBehavior { type = EnemyBehavior.Type.ANTIWIND }, "080E"),
        ["behavior/animationSpeed 0"] = (() => new EnemyBehavior { animationSpeed = 0f }, "5D00000000"),
        ["behavior/animationSpeed 1"] = (() => new EnemyBehavior { animationSpeed = 1f }, ""),
        ["behavior/animationSpeed -0"] = (() => new EnemyBehavior { animationSpeed = -0f }, "5D00000080"),
        ["behavior/empty ground"] = (() => new EnemyBehavior { ground = new EnemyBehaviorGround() }, "2200"),
        ["behavior/empty antiwind at 16"] = (() => new EnemyBehavior { antiwind = new EnemyBehaviorAntiwind() }, "820100"),
        ["behavior/MELEE with movable and melee"] = (() => new EnemyBehavior
        {
            type = EnemyBehavior.Type.MELEE,
            movable = new EnemyBehaviorMovable { speed = 2f },
            melee = new EnemyBehaviorMelee { damage = 3f },
        }, "0805" + "12050D00000040" + "3A051500004040"),
        ["behavior/kinds around animationSpeed"] = (() => new EnemyBehavior
        {
            animationSpeed = 2f,
            deathExplosion = new EnemyBehaviorDeathExplosion(),
            meleeExplosion = new EnemyBehaviorMeleeExplosion(),
        }, "5200" + "5D00000040" + "6200"),
        ["casting/new"] = (() => new EnemyBehaviorCasting(), ""),
        ["casting/castID -1 maxCount -1"] = (() => new EnemyBehaviorCasting { castID = -1, maxCount = -1 }, ""),
        ["casting/castID 0"] = (() => new EnemyBehaviorCasting { castID = 0 }, "0800"),
        ["casting/time 1"] = (() => new EnemyBehaviorCasting { time = 1f }, "150000803F"),
        ["casting/minTime 0"] = (() => new EnemyBehaviorCasting { minTime = 0f }, "5D00000000"),
        ["teleport/new"] = (() => new EnemyBehaviorTeleport(), ""),
        ["teleport/rightLine 4 bottomBorder 1"] = (() => new EnemyBehaviorTeleport { rightLine = 4, bottomBorder = 1f }, ""),
        ["teleport/rightLine 0"] = (() => new EnemyBehaviorTeleport { rightLine = 0 }, "1000"),
        ["teleport/time 1"] = (() => new EnemyBehaviorTeleport { time = 1f }, "2D0000803F"),
        ["shiftLine/new"] = (() => new EnemyBehaviorShiftLine(), ""),
        ["shiftLine/time 1"] = (() => new EnemyBehaviorShiftLine { time = 1f }, ""),
        ["shiftLine/time 0 minTime 1"] = (() => new EnemyBehaviorShiftLine { time = 0f, minTime = 1f }, "2D00000000" + "5D0000803F"),
        ["ranged/bulletID -1"] = (() => new EnemyBehaviorRanged { bulletID = -1 }, "18FFFFFFFFFFFFFFFFFF01"),
        ["enemy/new"] = (() => new LibEnemy(), ""),
        ["enemy/libId 5 last"] = (() => new LibEnemy { libId = EnemyAndBulletWire.Id(5), reward = 3 }, "2803" + "8220020805"),
        ["enemy/behaviors in order"] = (() => new LibEnemy
        {
            behaviors =
            {
                new EnemyBehavior { type = EnemyBehavior.Type.AIR },
                new EnemyBehavior(),
                new EnemyBehavior { type = EnemyBehavior.Type.GROUND },
            },
        }, "0A020803" + "0A00" + "0A020802"),

        // Enemy casts
        ["spawn/new"] = (() => new CastSpawn(), ""),
        ["spawn/type ABSOLUTE"] = (() => new CastSpawn { type = CastSpawn.Type.ABSOLUTE }, "3800"),
        ["spawn/type RELATIVE"] = (() => new CastSpawn { type = CastSpawn.Type.RELATIVE }, ""),
        ["spawn/countEnemy 0"] = (() => new CastSpawn { countEnemy = 0 }, "3000"),
        ["cast/new"] = (() => new LibCast(), ""),
        ["cast/type HEALING"] = (() => new LibCast { type = LibCast.Type.HEALING }, "0801"),
        ["cast/SPAWN carrying both settings"] = (() => new LibCast
        {
            spawn = new CastSpawn { enemyID = 7 },
            health = new CastHealth { countHealth = 10 },
        }, "12020807" + "1A02300A"),
        ["cast/no libId"] = (() => new LibCast { name = "c", effect = "e" }, "220163" + "2A0165"),
        ["health/new"] = (() => new CastHealth(), ""),
        ["health/countHealth 50 countTarget 1 beginWeek false"] = (() => new CastHealth { countHealth = 50, countTarget = 1, beginWeek = false }, ""),
        ["health/beginWeek true"] = (() => new CastHealth { beginWeek = true }, "4001"),
        ["health/countTarget 0"] = (() => new CastHealth { countTarget = 0 }, "3800"),

        // Bullets and debuffs
        ["debuff/new"] = (() => new LibDebuff(), ""),
        ["debuff/time 0"] = (() => new LibDebuff { time = 0f }, "1D00000000"),
        ["debuff/time 10"] = (() => new LibDebuff { time = 10f }, ""),
        ["debuff/everySec 2"] = (() => new LibDebuff { everySec = 2f }, "2D00000040"),
        ["debuff/everySec 1"] = (() => new LibDebuff { everySec = 1f }, ""),
        ["debuff/speedReduce 0.5"] = (() => new LibDebuff { speedReduce = 0.5f }, "350000003F"),
        ["debuff/type DAMAGE"] = (() => new LibDebuff { type = DebuffType.DAMAGE }, "1001"),
        ["debuff/type SPEED"] = (() => new LibDebuff { type = DebuffType.SPEED }, ""),
        ["debuff/damage NaN"] = (() => new LibDebuff { damage = float.NaN }, "250000C0FF"),
        ["bullet/new"] = (() => new LibBullet(), ""),
        ["bullet/debuffID -1"] = (() => new LibBullet { debuffID = -1 }, "38FFFFFFFFFFFFFFFFFF01"),
        ["bullet/debuffID 0"] = (() => new LibBullet { debuffID = 0 }, ""),
        ["bullet/libId -1"] = (() => new LibBullet { libId = EnemyAndBulletWire.Id(-1) }, "82200B08FFFFFFFFFFFFFFFFFF01"),
        ["bullet/empty libId"] = (() => new LibBullet { libId = new LibID() }, "822000"),
        ["bullets/two"] = (() => new LibBullets { bullets = { new LibBullet(), new LibBullet { prefab = "p" } } }, "0A00" + "0A03120170"),
    };

    /// <summary>
    /// Only the names go to the test runner, and the test looks the builder up again by name. The
    /// names are dictionary keys set through the indexer, so a repeated name would silently replace
    /// the earlier case instead of adding one.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Comparing bytes twice covers both directions without listing fields: a value lost or altered
    /// while decoding shows up as different bytes on the second write.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Encodes_to_exact_bytes_and_decodes_back(string name)
    {
        var (build, hex) = Cases[name];
        var message = build();

        // This comes first so that a failure here points at the writer; past this line the literal
        // hex is known to be what the writer produces.
        Assert.Equal(hex, EnemyAndBulletWire.Hex(message));

        var decoded = EnemyAndBulletWire.Decode(message.GetType(), hex);
        // Decode returns object, and IsType demands the exact type, so a base or derived class
        // would fail.
        Assert.IsType(message.GetType(), decoded);
        Assert.Equal(hex, EnemyAndBulletWire.Hex(decoded));
    }

    /// <summary>
    /// With no bytes nothing is assigned, so what remains is what the constructors set. The writer
    /// leaves out values equal to these defaults, so the two must agree: a debuff with time 10 is
    /// written as nothing and has to come back as 10.
    /// </summary>
    [Fact]
    public void Empty_input_decodes_to_the_constructor_defaults()
    {
        var behavior = ProtobufUtils.Deserialize<EnemyBehavior>([])!;
        Assert.Equal(EnemyBehavior.Type.MOVABLE, behavior.type);
        Assert.Equal(1f, behavior.animationSpeed);
        // An absent kind message stays null, which is distinct from one that was sent empty: the
        // bytes 2200 give a non-null ground.
        Assert.Null(behavior.movable);
        Assert.Null(behavior.ground);
        Assert.Null(behavior.antiwind);

        var debuff = ProtobufUtils.Deserialize<LibDebuff>([])!;
        Assert.Equal(DebuffType.SPEED, debuff.type);
        Assert.Equal(10f, debuff.time);
        Assert.Equal(1f, debuff.damage);
        Assert.Equal(1f, debuff.everySec);
        Assert.Equal(1f, debuff.speedReduce);
        // Absent strings read as empty and not as null, while an absent nested message such as
        // libId is null.
        Assert.Equal("", debuff.name);
        Assert.Equal("", debuff.effect);
        Assert.Null(debuff.libId);

        var bullet = ProtobufUtils.Deserialize<LibBullet>([])!;
        Assert.Equal(0f, bullet.speed);
        Assert.Equal(0f, bullet.damage);
        // The default here is 0, unlike castID below, so a bullet's debuffID of -1 is written in
        // full and 0 is left out.
        Assert.Equal(0, bullet.debuffID);
        Assert.Null(bullet.libId);

        var spawn = ProtobufUtils.Deserialize<CastSpawn>([])!;
        // RELATIVE is the default although ABSOLUTE is the member numbered 0. Choosing ABSOLUTE
        // therefore has to be written, as 3800, or it would read back as RELATIVE.
        Assert.Equal(CastSpawn.Type.RELATIVE, spawn.type);
        Assert.Equal(1, spawn.countEnemy);

        var heal = ProtobufUtils.Deserialize<CastHealth>([])!;
        Assert.Equal(50, heal.countHealth);
        Assert.Equal(1, heal.countTarget);

        var casting = ProtobufUtils.Deserialize<EnemyBehaviorCasting>([])!;
        // Since these start at -1, a zero is a real value that must travel: castID 0 is written as
        // 0800.
        Assert.Equal((-1, -1f, -1, -1f), (casting.castID, casting.time, casting.maxCount, casting.minTime));

        var teleport = ProtobufUtils.Deserialize<EnemyBehaviorTeleport>([])!;
        Assert.Equal((4, 1f, -1f, -1f), (teleport.rightLine, teleport.bottomBorder, teleport.time, teleport.minTime));

        var shift = ProtobufUtils.Deserialize<EnemyBehaviorShiftLine>([])!;
        // The time default is 1 here but -1 in casting and teleport, so a time of 1 writes nothing
        // for a shift line and 2D0000803F for a teleport.
        Assert.Equal((1f, -1f), (shift.time, shift.minTime));
    }

    /// <summary>
    /// The type field and the kind messages are read independently: setting one kind does not clear
    /// another, and a kind that does not match the type is kept.
    /// </summary>
    [Fact]
    public void Tagged_unions_keep_every_kind_present_whatever_the_type()
    {
        // 0805 is the type, 1205 opens field 2 with five bytes holding speed 2, and 3A05 opens
        // field 7 with five bytes holding damage 3.
        var behavior = (EnemyBehavior)EnemyAndBulletWire.Decode(typeof(EnemyBehavior), "0805" + "12050D00000040" + "3A051500004040");
        Assert.Equal(EnemyBehavior.Type.MELEE, behavior.type);
        Assert.Equal(2f, behavior.movable!.speed);
        Assert.Equal(3f, behavior.melee!.damage);

        // These bytes carry no type field, so SPAWN comes from the default and not from the
        // presence of the spawn message.
        var cast = (LibCast)EnemyAndBulletWire.Decode(typeof(LibCast), "12020807" + "1A02300A");
        Assert.Equal(LibCast.Type.SPAWN, cast.type);
        Assert.Equal(7, cast.spawn!.enemyID);
        Assert.Equal(10, cast.health!.countHealth);
        Assert.Null(cast.libId);

        var ground = (EnemyBehavior)EnemyAndBulletWire.Decode(typeof(EnemyBehavior), "2200");
        Assert.NotNull(ground.ground);
        // The extension object holds unknown fields; none were read here, so there is none to
        // return.
        Assert.Null(ground.ground.GetExtensionObject(false));
    }
}

/// <summary>Undeclared enumeration numbers, wrong wire types and cut input; retired numbers kept and written back.</summary>
public class EnemyAndBulletErrorTests
{
    /// <summary>
    /// These inputs are complete as bytes and fail on meaning alone: an undeclared enum number, a
    /// wire type the field does not use, or a bool that is neither 0 nor 1. For instance 58 is
    /// field 11 as a varint, whereas animationSpeed is read under key 5D. The nested rows show that
    /// the error comes up unchanged through the enclosing messages.
    /// </summary>
    [Theory]
    [InlineData(typeof(EnemyBehavior), "080F")]                     // type 15
    [InlineData(typeof(EnemyBehavior), "08FFFFFFFFFFFFFFFFFF01")]   // type -1
    [InlineData(typeof(LibEnemy), "0A02080F")]                      // the same inside a list element
    [InlineData(typeof(CastSpawn), "3802")]
    [InlineData(typeof(LibCast), "0802")]
    [InlineData(typeof(LibEnemies), "1204" + "12023802")]           // CastSpawn.type 2 two levels down
    [InlineData(typeof(LibDebuff), "1002")]
    [InlineData(typeof(LibDebuffs), "0A021002")]
    [InlineData(typeof(EnemyBehavior), "5801")]                     // animationSpeed as a varint
    [InlineData(typeof(EnemyBehavior), "2000")]                     // a kind field as a varint
    [InlineData(typeof(EnemyBehaviorShiftLine), "0802")]            // bool 2
    public void Malformed_input_raises_the_decode_error(System.Type type, string hex)
    {
        // Assert.Throws accepts only this exact exception type, so an end-of-input error would
        // fail the test.
        Assert.Throws<ProtoDecodeException>(() => EnemyAndBulletWire.Decode(type, hex));
    }

    /// <summary>
    /// Each row promises more than it holds: 5D needs four bytes and gets two, 822002 announces a
    /// two-byte libId with no body, and 0A05 announces five bytes that never come.
    /// </summary>
    [Theory]
    [InlineData(typeof(EnemyBehavior), "5D0000")]
    [InlineData(typeof(LibBullet), "822002")]
    [InlineData(typeof(LibEnemies), "0A05")]
    public void Input_cut_inside_a_field_raises_end_of_input(System.Type type, string hex)
    {
        Assert.Throws<ProtoEndOfInputException>(() => EnemyAndBulletWire.Decode(type, hex));
    }

    /// <summary>
    /// Each row pairs a message with the key of its bad field, which must be the last thing
    /// written. The final row puts the bad type inside a list element after a valid name, so other
    /// bytes come before the key.
    /// </summary>
    public static TheoryData<string, object> UndeclaredOnWrite => new()
    {
        { "08", new EnemyBehavior { type = (EnemyBehavior.Type)15 } },
        { "08", new EnemyBehavior { type = (EnemyBehavior.Type)(-1) } },
        { "08", new LibCast { type = (LibCast.Type)2 } },
        { "38", new CastSpawn { type = (CastSpawn.Type)2 } },
        { "38", new CastSpawn { type = (CastSpawn.Type)(-1) } },
        { "10", new LibDebuff { type = (DebuffType)2 } },
        { "10", new LibDebuffs { debuffs = { new LibDebuff { name = "x", type = (DebuffType)5 } } } },
    };

    /// <summary>
    /// The key goes out before the value is checked, so a failed write leaves partial output
    /// behind. A caller must not use what a writer holds after this exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(UndeclaredOnWrite))]
    public void Undeclared_enumeration_value_fails_the_write_after_its_key(string prefixHex, object message)
    {
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.Serialize(message));

        // Serialize returns nothing when it throws, so a second attempt uses a writer owned by the
        // test, whose bytes can still be examined afterwards.
        using var output = new ProtoWriter();
        Assert.Throws<ProtoDecodeException>(() => ProtobufUtils.serializer.SerializeRoot(message, output));
        // Only the end is compared because the nested row has bytes ahead of the key.
        Assert.EndsWith(prefixHex, Convert.ToHexString(output.WrittenSpan));
    }

    /// <summary>
    /// Known fields come out in field number order whatever order they arrived in. In the first row
    /// fields 1, 3, 2 arrive; 2 and 3 are declared and are written first, then the undeclared 1.
    /// Even libId, at number 512, goes before an unknown field 8. The known fields carry
    /// non-default values, since a default would be dropped and change the expected output.
    /// </summary>
    [Theory]
    // input, output: unknown and retired numbers go after every known field, in arrival order
    [InlineData(typeof(EnemyBehaviorMelee), "0D0000803F" + "1D00000040" + "1500004040", "1500004040" + "1D00000040" + "0D0000803F")]
    [InlineData(typeof(EnemyBehaviorRanged), "0805" + "1802", "1802" + "0805")]
    [InlineData(typeof(EnemyBehaviorCasting), "3801" + "5D0000803F" + "4002" + "0800" + "5003", "0800" + "5D0000803F" + "3801" + "4002" + "5003")]
    [InlineData(typeof(EnemyBehaviorShiftLine), "5001" + "0801", "0801" + "5001")]
    [InlineData(typeof(CastHealth), "0807" + "4001" + "1005", "1005" + "4001" + "0807")]
    [InlineData(typeof(EnemyBehaviorGround), "0801" + "120161", "0801" + "120161")]
    [InlineData(typeof(EnemyBehavior), "880103" + "0801", "0801" + "880103")]
    [InlineData(typeof(LibBullet), "4003" + "8220020805" + "0A0162", "0A0162" + "8220020805" + "4003")]
    [InlineData(typeof(LibDebuff), "4003" + "8220020805", "8220020805" + "4003")]
    [InlineData(typeof(LibCast), "3001" + "8220020805" + "0801", "0801" + "8220020805" + "3001")]
    public void Unknown_fields_are_kept_and_written_after_the_known_ones(System.Type type, string input, string output)
    {
        var decoded = EnemyAndBulletWire.Decode(type, input);

        // Checking the extension object shows that the leftover bytes are held there and were not
        // taken for a declared field.
        Assert.NotNull(((IProtoMessage)decoded).GetExtensionObject(false));
        Assert.Equal(output, EnemyAndBulletWire.Hex(decoded));
    }

    /// <summary>
    /// Field 1 is not declared on this message, so its value 1 must not leak into damage or speed.
    /// The stored bytes include the key 0D as well as the value, which lets them be written back
    /// unchanged.
    /// </summary>
    [Fact]
    public void Retired_field_stays_unknown_and_leaves_the_declared_ones_alone()
    {
        var melee = (EnemyBehaviorMelee)EnemyAndBulletWire.Decode(typeof(EnemyBehaviorMelee), "0D0000803F");

        Assert.Equal(0f, melee.damage);
        Assert.Equal(0f, melee.speed);
        Assert.Equal("0D0000803F", Convert.ToHexString(melee.GetExtensionObject(false)!.Bytes));
    }
}

/// <summary>Reading into an existing section, and fully populated sections for round trips and benchmarks.</summary>
public class EnemyAndBulletSectionTests
{
    /// <summary>
    /// List fields append when read into a filled message, so the target's own elements come first
    /// and the new ones follow. Elements are not matched by id or name.
    /// </summary>
    [Fact]
    public void Reading_a_second_section_appends_enemies_and_casts()
    {
        var first = new LibEnemies
        {
            enemies = { new LibEnemy { name = "a", libId = EnemyAndBulletWire.Id(1) } },
            castes = { new LibCast { name = "x", libId = EnemyAndBulletWire.Id(10) } },
        };
        var second = new LibEnemies
        {
            enemies = { new LibEnemy { name = "b", libId = EnemyAndBulletWire.Id(2) } },
            castes = { new LibCast { name = "y", libId = EnemyAndBulletWire.Id(20) } },
        };

        // A round trip gives a target that was itself decoded, so the second read continues from
        // the state a first read leaves.
        var target = ProtobufUtils.Deserialize<LibEnemies>(ProtobufUtils.Serialize(first))!;
        var same = EnemyAndBulletWire.Decode(typeof(LibEnemies), EnemyAndBulletWire.Hex(second), target);

        // The caller's instance is filled in place, so references to it held elsewhere see the
        // added entries.
        Assert.Same(target, same);
        Assert.Equal(["a", "b"], target.enemies.Select(e => e.name));
        Assert.Equal([1, 2], target.enemies.Select(e => e.libId!.id));
        Assert.Equal(["x", "y"], target.castes.Select(c => c.name));
    }

    /// <summary>
    /// The name is field 4, so 0A03220161 is an enemy of three bytes named "a". A cast between two
    /// enemies must not restart or overwrite the enemy list.
    /// </summary>
    [Fact]
    public void A_list_field_split_by_other_fields_appends_in_wire_order()
    {
        // enemy "a", cast "x", enemy "b"
        var section = (LibEnemies)EnemyAndBulletWire.Decode(typeof(LibEnemies), "0A03220161" + "1203220178" + "0A03220162");

        Assert.Equal(["a", "b"], section.enemies.Select(e => e.name));
        Assert.Single(section.castes);
        // The interleaving does not survive: writing groups both enemies (field 1) ahead of the
        // cast (field 2), so these bytes differ from the input.
        Assert.Equal("0A03220161" + "0A03220162" + "1203220178", EnemyAndBulletWire.Hex(section));
    }

    /// <summary>
    /// A singular nested message is read into the instance already there, unlike a list element,
    /// which is added as a new one. If the second occurrence replaced the first, the speed of 2
    /// would be lost.
    /// </summary>
    [Fact]
    public void A_kind_message_arriving_twice_is_merged()
    {
        // movable { speed 2 } then movable { endPosition 3 }
        var behavior = (EnemyBehavior)EnemyAndBulletWire.Decode(typeof(EnemyBehavior), "12050D00000040" + "1205" + "1500004040");

        Assert.Equal(2f, behavior.movable!.speed);
        Assert.Equal(3f, behavior.movable.endPosition);
    }

    [Fact]
    public void Rich_sections_round_trip_byte_for_byte()
    {
        foreach (var rich in new object[] { RichLibEnemies(), RichLibBullets(), RichLibDebuffs() })
        {
            // A field left at its default writes no bytes, so the round trip would prove nothing
            // about it. This guards the sample data first, and the same check after decoding shows
            // that the values arrived.
            RichTrees.AssertEveryFieldSet(rich, rich.GetType().Name);

            var bytes = ProtobufUtils.Serialize(rich);
            // The bytes are read directly, without the hex helper, and each pass needs its own
            // reader because reading advances it.
            var input = new ProtoReader(bytes);
            var decoded = ProtobufUtils.serializer.DeserializeRoot(rich.GetType(), null, ref input)!;

            RichTrees.AssertEveryFieldSet(decoded, rich.GetType().Name);
            Assert.Equal(bytes, ProtobufUtils.Serialize(decoded));
        }
    }

    /// <summary>
    /// Builds a new tree on each call, so a caller may change the result. Values are picked away
    /// from the defaults; a new field on these messages needs a non-default value here too.
    /// </summary>
    public static LibEnemies RichLibEnemies() => new()
    {
        enemies =
        {
            new LibEnemy
            {
                // Both types differ from the default MOVABLE, so both are written; NONE is number
                // 9 and goes out as 0809.
                behaviors = { RichEnemyBehavior(EnemyBehavior.Type.CASTING), RichEnemyBehavior(EnemyBehavior.Type.NONE) },
                health = 120.5f,
                prefab = "enemy_orc",
                name = "Orc",
                reward = 15,
                rewardCoeff = 0.25f,
                libId = EnemyAndBulletWire.Id(101),
            },
            new LibEnemy
            {
                behaviors = { RichEnemyBehavior(EnemyBehavior.Type.AIR) },
                health = 40f,
                prefab = "enemy_bat",
                name = "Bat",
                reward = -2,
                rewardCoeff = 1.5f,
                libId = EnemyAndBulletWire.Id(102),
            },
        },
        castes =
        {
            new LibCast
            {
                // HEALING is needed because SPAWN is the default and would be left out. The same
                // goes for the values below, such as countEnemy 3 instead of 1 and countHealth 80
                // instead of 50.
                type = LibCast.Type.HEALING,
                spawn = new CastSpawn
                {
                    enemyID = 102,
                    leftLine = -1,
                    rightLine = 2,
                    topBorder = 0.5f,
                    bottomBorder = -1.5f,
                    countEnemy = 3,
                    type = CastSpawn.Type.ABSOLUTE,
                },
                health = new CastHealth
                {
                    leftLine = 1,
                    rightLine = 4,
                    topBorder = 2.5f,
                    bottomBorder = 7.25f,
                    countHealth = 80,
                    countTarget = 2,
                    beginWeek = true,
                },
                name = "Heal the pack",
                effect = "fx_heal",
                libId = EnemyAndBulletWire.Id(7),
            },
        },
    };

    /// <summary>A behaviour carrying every kind message, each with all of its fields set.</summary>
    private static EnemyBehavior RichEnemyBehavior(EnemyBehavior.Type type) => new()
    {
        type = type,
        movable = new EnemyBehaviorMovable { speed = 1.25f, endPosition = -3.5f, animationTrigger = "walk" },
        portable = new EnemyBehaviorPortable { speedMultiplier = 0.75f },
        ground = new EnemyBehaviorGround(),
        air = new EnemyBehaviorAir(),
        lineChanger = new EnemyBehaviorLineChanger(),
        melee = new EnemyBehaviorMelee { damage = 12f, speed = 1.5f },
        ranged = new EnemyBehaviorRanged { speed = 2.5f, bulletID = 4 },
        casting = new EnemyBehaviorCasting
        {
            castID = 7,
            time = 6f,
            random = true,
            hitReset = true,
            afterHit = true,
            maxCount = 3,
            minTime = 2f,
        },
        deathExplosion = new EnemyBehaviorDeathExplosion { radius = 1.75f, damage = 30f, effect = "fx_boom" },
        animationSpeed = 1.2f,
        meleeExplosion = new EnemyBehaviorMeleeExplosion { damage = 45f, effect = "fx_blast" },
        damagePushing = new EnemyBehaviorDamagePushing(),
        shiftLine = new EnemyBehaviorShiftLine
        {
            left = true,
            right = true,
            shiftAfterHit = true,
            shiftRandom = true,
            time = 3f,
            changeDirection = true,
            minTime = 0.5f,
        },
        teleport = new EnemyBehaviorTeleport
        {
            leftLine = 1,
            rightLine = 3,
            topBorder = 0.25f,
            bottomBorder = 0.75f,
            time = 4f,
            random = true,
            afterHit = true,
            afterCast = true,
            afterShoot = true,
            effect = "fx_blink",
            minTime = 1f,
        },
        antiwind = new EnemyBehaviorAntiwind(),
    };

    /// <summary>
    /// The debuffID values 3 and -1 both avoid the default 0, and -1 also exercises the ten-byte
    /// varint.
    /// </summary>
    public static LibBullets RichLibBullets() => new()
    {
        bullets =
        {
            new LibBullet
            {
                name = "Arrow",
                prefab = "arrow",
                speed = 14f,
                damage = 6.5f,
                acceleration = 0.5f,
                radius = 1.25f,
                debuffID = 3,
                libId = EnemyAndBulletWire.Id(11),
            },
            new LibBullet
            {
                name = "Frost bolt",
                prefab = "frost_bolt",
                speed = 9f,
                damage = 2f,
                acceleration = -0.25f,
                radius = 0.5f,
                debuffID = -1,
                libId = EnemyAndBulletWire.Id(12),
            },
        },
    };

    /// <summary>
    /// Both entries use DAMAGE because SPEED is the default and would not be written. The second
    /// has time 0 and damage 0, which do count as set because their defaults are 10 and 1.
    /// </summary>
    public static LibDebuffs RichLibDebuffs() => new()
    {
        debuffs =
        {
            new LibDebuff
            {
                name = "Burn",
                type = DebuffType.DAMAGE,
                time = 4f,
                damage = 2.5f,
                everySec = 0.5f,
                speedReduce = 0.9f,
                effect = "fx_fire",
                libId = EnemyAndBulletWire.Id(3),
            },
            new LibDebuff
            {
                name = "Chill",
                type = DebuffType.DAMAGE,
                time = 0f,
                damage = 0f,
                everySec = 2f,
                speedReduce = 0.5f,
                effect = "fx_ice",
                libId = EnemyAndBulletWire.Id(4),
            },
        },
    };
}
